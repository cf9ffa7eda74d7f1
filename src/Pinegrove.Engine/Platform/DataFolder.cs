namespace Pinegrove.Engine;

/// <summary>The systems whose conventions for per-user application data the game follows.</summary>
public enum HostSystem
{
    Linux,
    MacOS,
    Windows,
}

/// <summary>
/// Where each system keeps a user's application data: %APPDATA%\Pinegrove on Windows,
/// ~/Library/Application Support/Pinegrove on macOS, $XDG_DATA_HOME/pinegrove (~/.local/share/pinegrove)
/// elsewhere. A folder an earlier build used (…/Pinegrove under the local application data) stays in use
/// where it exists and the conventional one does not, so existing saves are never left behind.
/// </summary>
public static class DataFolder
{
    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    public static string Default() => Default(
        Current,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Directory.Exists);

    /// <param name="appData">The roaming application data folder (Windows' %APPDATA%).</param>
    /// <param name="earlierBase">The local application data folder, under which earlier builds kept "Pinegrove".</param>
    internal static string Default(HostSystem system, Func<string, string?> environment, string home, string appData, string earlierBase, Func<string, bool> exists)
    {
        var name = Application.ProductName;
        string? chosen = system switch
        {
            HostSystem.Windows => Absolute(appData) ?? Absolute(environment("APPDATA")),
            HostSystem.MacOS => Absolute(home) is { } h ? Path.Combine(h, "Library", "Application Support") : null,
            _ => Absolute(environment("XDG_DATA_HOME")) ?? (Absolute(home) is { } h ? Path.Combine(h, ".local", "share") : null),
        };
        if (system == HostSystem.Linux)
        {
            name = name.ToLowerInvariant();
        }

        var conventional = chosen != null ? Path.Combine(chosen, name) : null;
        var earlier = Absolute(earlierBase) is { } e ? Path.Combine(e, Application.ProductName) : null;
        if (earlier != null && earlier != conventional && exists(earlier) && (conventional == null || !exists(conventional)))
        {
            return earlier;
        }

        return conventional ?? Path.Combine(Path.GetTempPath(), "pinegrove-user", Application.ProductName);
    }

    /// <summary>The value when it is an absolute path; relative or empty values are ignored, as the XDG rules ask.</summary>
    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
