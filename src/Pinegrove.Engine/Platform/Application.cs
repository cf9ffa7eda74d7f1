namespace Pinegrove.Engine;

public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>The system clipboard's text; a host without one leaves <see cref="Application.Clipboard"/> empty.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>Facts about the running application and its place on disk, as the current runtime holds them.</summary>
public static class Application
{
    private static ApplicationState State => Runtime.EnsureCurrent().Application;

    /// <summary>
    /// The folder a run uses when its host names none; the player's own folder unless the process says otherwise
    /// once at start (a test assembly keeps every run away from the player's data this way).
    /// </summary>
    public static string? DefaultDataPath
    {
        get => Volatile.Read(ref defaultDataPath);
        set => Volatile.Write(ref defaultDataPath, value == null ? null : Path.GetFullPath(value));
    }

    private static string? defaultDataPath;

    public static IUrlOpener? UrlOpener
    {
        get => State.UrlOpener;
        set => State.UrlOpener = value;
    }

    /// <summary>The clipboard of the window the game runs in; null on a host without one (headless).</summary>
    public static IClipboard? Clipboard
    {
        get => State.Clipboard;
        set => State.Clipboard = value;
    }

    /// <summary>True in a build meant for players: debug-only logging is dropped.</summary>
    public static bool IsShipped
    {
        get => State.IsShipped;
        set => State.IsShipped = value;
    }

    public static string ProductName => "Pinegrove";

    public static string Version
    {
        get => State.Version;
        set => State.Version = value;
    }

    public static bool IsHeadless
    {
        get => State.IsHeadless;
        set => State.IsHeadless = value;
    }

    /// <summary>The window's caption; a desktop host follows it.</summary>
    public static string WindowTitle
    {
        get => State.WindowTitle;
        set => State.WindowTitle = value;
    }

    public static event Action<string>? WindowTitleChanged
    {
        add => State.WindowTitleChanged += value;
        remove => State.WindowTitleChanged -= value;
    }

    /// <summary>The per-user folder for saves and preferences; a host may point it elsewhere.</summary>
    public static string PersistentDataPath => State.PersistentDataPath;

    /// <summary>Points the data folder elsewhere (created when missing; check it first with <see cref="DataFiles.FolderProblem"/>).</summary>
    public static void SetDataPath(string path) => State.SetDataPath(path);

    public static event Action? QuitRequested
    {
        add => State.QuitRequested += value;
        remove => State.QuitRequested -= value;
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => State.Quit();

    /// <summary>
    /// Opens an absolute http or https address in the system browser. Anything else is logged and
    /// ignored, and nothing ever goes through a shell.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Warning($"[Application]: Refused to open '{url}': only absolute http or https addresses are opened.");
            return false;
        }

        var opener = UrlOpener;
        if (opener == null)
        {
            Log.Warning("[Application]: No browser is available to open " + uri.AbsoluteUri);
            return false;
        }

        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Application]: Opening {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

/// <summary>
/// One runtime's application facts. The host's choices (data folder, browser, clipboard, build flavour,
/// version) carry into the next runtime of the same flow, as a host sets them once before it builds its runtime;
/// the caption and who listens for a quit do not.
/// </summary>
public sealed class ApplicationState
{
    private string? dataPath;
    private string windowTitle = Application.ProductName;

    internal ApplicationState(ApplicationState? previous)
    {
        if (previous != null)
        {
            dataPath = previous.dataPath;
            UrlOpener = previous.UrlOpener;
            Clipboard = previous.Clipboard;
            IsShipped = previous.IsShipped;
            Version = previous.Version;
            IsHeadless = previous.IsHeadless;
        }
    }

    public IUrlOpener? UrlOpener { get; set; }

    public IClipboard? Clipboard { get; set; }

    public bool IsShipped { get; set; }

    public string Version { get; set; } = "1.0.0";

    public bool IsHeadless { get; set; }

    public string WindowTitle
    {
        get => windowTitle;
        set
        {
            var title = string.IsNullOrEmpty(value) ? Application.ProductName : value;
            if (title == windowTitle)
            {
                return;
            }

            windowTitle = title;
            WindowTitleChanged?.Invoke(title);
        }
    }

    public event Action<string>? WindowTitleChanged;

    public string PersistentDataPath
    {
        get
        {
            dataPath ??= Application.DefaultDataPath ?? DataFolder.Default();

            // An unusable folder is not fatal here: the save service reports it and keeps retrying.
            DataFiles.FolderProblem(dataPath, probe: false);
            return dataPath;
        }
    }

    public void SetDataPath(string path)
    {
        dataPath = Path.GetFullPath(path);
        DataFiles.FolderProblem(dataPath, probe: false);
    }

    public event Action? QuitRequested;

    public void Quit() => QuitRequested?.Invoke();
}
