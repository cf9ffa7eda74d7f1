using System.Globalization;
using System.Net;

namespace Pinegrove.SaveServer;

/// <summary>The "SaveServer" settings section.</summary>
public sealed class SaveServerOptions
{
    public const string Section = "SaveServer";

    public string BasePath { get; set; } = "/saves";
    public string DataDir { get; set; } = DefaultDataDir();
    public long MaxBodyBytes { get; set; } = 1 << 20;
    public int RequestsPerMinute { get; set; } = 120;
    /// <summary>Comma-separated addresses of trusted proxies; behind them the client is taken from X-Forwarded-For.</summary>
    public string KnownProxies { get; set; } = "";
    /// <summary>Log lines as JSON objects, each value in a field of its own.</summary>
    public bool JsonLogs { get; set; }
    /// <summary>Replays and solves that run at once; more wait in the verifier's queue.</summary>
    public int VerifierThreads { get; set; } = Math.Max(2, Environment.ProcessorCount);
    /// <summary>Replays and solves that may wait; past that the server answers 503.</summary>
    public int VerifierQueue { get; set; } = 256;
    /// <summary>The most one daily result's replay may take.</summary>
    public int ReplayBudgetMs { get; set; } = 1000;
    /// <summary>The most one published level's search may take.</summary>
    public int SolveBudgetMs { get; set; } = 5000;
    /// <summary>The most boards one published level's search may meet.</summary>
    public int SolveStateCap { get; set; } = 250_000;
    public int PublishesPerHour { get; set; } = 5;
    public int PlaysPerHour { get; set; } = 60;

    /// <summary>The section's values, each checked; a bad one throws <see cref="SettingException"/> naming it.</summary>
    public static SaveServerOptions Read(IConfiguration configuration)
    {
        IConfigurationSection section = configuration.GetSection(Section);
        var options = new SaveServerOptions();
        if (section[nameof(BasePath)] is { } basePath)
        {
            if (!basePath.StartsWith('/')) throw new SettingException(Key(nameof(BasePath)), $"'{basePath}' does not start with '/'");
            options.BasePath = basePath;
        }
        if (section[nameof(DataDir)] is { Length: > 0 } dataDir) options.DataDir = dataDir;
        options.MaxBodyBytes = Number(section, nameof(MaxBodyBytes), options.MaxBodyBytes);
        options.RequestsPerMinute = (int)Number(section, nameof(RequestsPerMinute), options.RequestsPerMinute, int.MaxValue);
        options.VerifierThreads = (int)Number(section, nameof(VerifierThreads), options.VerifierThreads, 1024);
        options.VerifierQueue = (int)Number(section, nameof(VerifierQueue), options.VerifierQueue, 1_000_000, min: 0);
        options.ReplayBudgetMs = (int)Number(section, nameof(ReplayBudgetMs), options.ReplayBudgetMs, 600_000);
        options.SolveBudgetMs = (int)Number(section, nameof(SolveBudgetMs), options.SolveBudgetMs, 600_000);
        options.SolveStateCap = (int)Number(section, nameof(SolveStateCap), options.SolveStateCap, 100_000_000);
        options.PublishesPerHour = (int)Number(section, nameof(PublishesPerHour), options.PublishesPerHour, int.MaxValue);
        options.PlaysPerHour = (int)Number(section, nameof(PlaysPerHour), options.PlaysPerHour, int.MaxValue);
        if (section[nameof(KnownProxies)] is { } proxies) options.KnownProxies = proxies;
        if (section[nameof(JsonLogs)] is { Length: > 0 } json)
        {
            if (!bool.TryParse(json, out bool jsonLogs)) throw new SettingException(Key(nameof(JsonLogs)), $"'{json}' is not true or false");
            options.JsonLogs = jsonLogs;
        }
        options.Proxies();
        return options;
    }

    /// <summary>The trusted proxies' addresses.</summary>
    public IPAddress[] Proxies() =>
        KnownProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(text =>
            IPAddress.TryParse(text, out IPAddress? address)
                ? address
                : throw new SettingException(Key(nameof(KnownProxies)), $"'{text}' is not an IP address")).ToArray();

    static long Number(IConfigurationSection section, string name, long fallback, long max = long.MaxValue, long min = 1)
    {
        if (section[name] is not { Length: > 0 } text) return fallback;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) || value < min || value > max)
        {
            throw new SettingException(Key(name), $"'{text}' is not a whole number from {min} to {max}");
        }
        return value;
    }

    static string Key(string name) => Section + ":" + name;

    // Beside the game's own data folder, not inside it, so clearing one never touches the other.
    static string DefaultDataDir() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Pinegrove.SaveServer");
}

/// <summary>A setting that cannot be used: which one, and what is wrong with it.</summary>
public sealed class SettingException(string setting, string problem) : Exception($"setting {setting}: {problem}")
{
    public string Setting { get; } = setting;
}
