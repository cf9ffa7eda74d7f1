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

/// <summary>Facts about the running application and its place on disk.</summary>
public static class Application
{
    private static string? dataPath;

    public static IUrlOpener? UrlOpener { get; set; }

    /// <summary>The clipboard of the window the game runs in; null on a host without one (headless).</summary>
    public static IClipboard? Clipboard { get; set; }

    /// <summary>True in a build meant for players: debug-only logging is dropped.</summary>
    public static bool IsShipped { get; set; }

    public static string ProductName => "Pinegrove";

    public static string Version { get; set; } = "1.0.0";

    public static bool IsHeadless { get; set; }

    private static string windowTitle = ProductName;

    /// <summary>The window's caption; a desktop host follows it.</summary>
    public static string WindowTitle
    {
        get => windowTitle;
        set
        {
            var title = string.IsNullOrEmpty(value) ? ProductName : value;
            if (title == windowTitle)
            {
                return;
            }

            windowTitle = title;
            WindowTitleChanged?.Invoke(title);
        }
    }

    public static event Action<string>? WindowTitleChanged;

    /// <summary>The per-user folder for saves and preferences; a host may point it elsewhere.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataPath == null)
            {
                dataPath = DataFolder.Default();
            }

            // An unusable folder is not fatal here: the save service reports it and keeps retrying.
            DataFiles.FolderProblem(dataPath, probe: false);
            return dataPath;
        }
    }

    /// <summary>Points the data folder elsewhere (created when missing; check it first with <see cref="DataFiles.FolderProblem"/>).</summary>
    public static void SetDataPath(string path)
    {
        dataPath = Path.GetFullPath(path);
        DataFiles.FolderProblem(dataPath, probe: false);
    }

    public static event Action? QuitRequested;

    /// <summary>Asks the host to close after this frame.</summary>
    public static void Quit() => QuitRequested?.Invoke();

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

        if (UrlOpener == null)
        {
            Log.Warning("[Application]: No browser is available to open " + uri.AbsoluteUri);
            return false;
        }

        try
        {
            UrlOpener.Open(uri);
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
