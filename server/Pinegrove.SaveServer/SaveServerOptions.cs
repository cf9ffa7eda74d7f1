namespace Pinegrove.SaveServer;

/// <summary>The "SaveServer" settings section.</summary>
public sealed class SaveServerOptions
{
    public string BasePath { get; set; } = "/saves";
    public string DataDir { get; set; } = DefaultDataDir();
    public long MaxBodyBytes { get; set; } = 1 << 20;
    public int RequestsPerMinute { get; set; } = 120;
    /// <summary>Comma-separated addresses of trusted proxies; behind them the client is taken from X-Forwarded-For.</summary>
    public string KnownProxies { get; set; } = "";
    /// <summary>Log lines as JSON objects, each value in a field of its own.</summary>
    public bool JsonLogs { get; set; }

    // Beside the game's own data folder, not inside it, so clearing one never touches the other.
    static string DefaultDataDir() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Pinegrove.SaveServer");
}
