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

    static long Number(IConfigurationSection section, string name, long fallback, long max = long.MaxValue)
    {
        if (section[name] is not { Length: > 0 } text) return fallback;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) || value < 1 || value > max)
        {
            throw new SettingException(Key(name), $"'{text}' is not a whole number from 1 to {max}");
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
