using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Pinegrove.SaveServer.Community;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer;

/// <summary>Builds the server from settings; the program and the tests start it the same way.</summary>
public static class SaveServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>A ready server: settings read, tables created. Start it with RunAsync or StartAsync.
    /// <paramref name="configure"/> may change the builder last, before the server is built.</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null,
        CancellationToken ct = default)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(DefaultUrl);
        // The slim builder leaves HTTPS out; a server that faces the network without a proxy needs it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // The framework's own request lines carry the path, and so the user id.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        SaveServerOptions options = SaveServerOptions.Read(builder.Configuration);
        // One line per entry: plain text to read, or JSON for a log collector.
        if (options.JsonLogs) builder.Logging.AddJsonConsole();
        else builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Services.AddSingleton(Options.Create(options));
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes);

        ISaveStore store = OpenStore(builder.Configuration, options, out string where);
        // Made by a factory so the container disposes it, and its connection pool, at shutdown.
        builder.Services.AddSingleton<ISaveStore>(_ => store);
        builder.Services.AddSingleton<ICommunityStore>(_ => (ICommunityStore)store);
        builder.Services.AddSingleton<SaveVault>();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IBoardReferee, BoardReferee>();
        builder.Services.AddSingleton(new BoardVerifier(options.VerifierThreads, options.VerifierQueue));
        builder.Services.AddRateLimiter(limiter => AddPerClientLimit(limiter, options.RequestsPerMinute));
        IPAddress[] proxies = options.Proxies();
        if (proxies.Length > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                forwarded.KnownProxies.Clear();
                foreach (IPAddress proxy in proxies) forwarded.KnownProxies.Add(proxy);
            });
        }

        configure?.Invoke(builder);
        WebApplication app = builder.Build();
        if (proxies.Length > 0) app.UseForwardedHeaders();
        app.Use(SaveEndpoints.GuardAndLog);
        app.UseRateLimiter();
        SaveEndpoints.Map(app, options);
        // Beside the saves' folder: with the saves under /saves they are at the root, under /api/saves at /api.
        string saves = options.BasePath.TrimEnd('/');
        RouteGroupBuilder community = app.MapGroup(saves[..Math.Max(0, saves.LastIndexOf('/'))])
            .RequireRateLimiting(SaveEndpoints.RateLimitPolicy)
            .WithMetadata(CommunityRoute.Instance);
        PlayerEndpoints.Map(community);
        DailyEndpoints.Map(community);
        GalleryEndpoints.Map(community);

        await app.Services.GetRequiredService<ISaveStore>().InitAsync(ct);
        app.Logger.LogInformation("Saves kept in {Store}, served under {BasePath}", where, options.BasePath);
        return app;
    }

    /// <summary>PostgreSQL when its connection string is given, else the SQLite file in the data folder, whose
    /// folder is made here so that a folder that cannot be made is named as the setting it comes from.</summary>
    static ISaveStore OpenStore(IConfiguration configuration, SaveServerOptions options, out string where)
    {
        string? postgres = configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            Npgsql.NpgsqlConnectionStringBuilder described;
            try
            {
                described = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            }
            catch (ArgumentException e)
            {
                throw new SettingException("ConnectionStrings:Postgres", "not a connection string: " + e.Message);
            }
            where = $"PostgreSQL database {described.Database} on {described.Host}";
            return new PostgresSaveStore(postgres);
        }

        string setting = "ConnectionStrings:Sqlite";
        string? sqlite = configuration.GetConnectionString("Sqlite");
        if (string.IsNullOrEmpty(sqlite))
        {
            setting = SaveServerOptions.Section + ":DataDir";
            sqlite = $"Data Source={Path.Combine(options.DataDir, "saves.db")}";
        }
        Microsoft.Data.Sqlite.SqliteConnectionStringBuilder file;
        try
        {
            file = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(sqlite);
        }
        catch (ArgumentException e)
        {
            throw new SettingException(setting, "not a connection string: " + e.Message);
        }
        if (file.Mode != Microsoft.Data.Sqlite.SqliteOpenMode.Memory && file.DataSource is { Length: > 0 } source
            && Path.GetDirectoryName(Path.GetFullPath(source)) is { Length: > 0 } folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new SettingException(setting, $"the folder '{folder}' cannot be made: {e.Message}");
            }
        }
        where = $"SQLite {file.DataSource}";
        return new SqliteSaveStore(sqlite);
    }

    static void AddPerClientLimit(RateLimiterOptions limiter, int requestsPerMinute)
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.AddPolicy(SaveEndpoints.RateLimitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
            context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, requestsPerMinute),
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        limiter.OnRejected = async (rejected, ct) =>
        {
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter))
            {
                rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString();
            }
            if (rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<CommunityRoute>() is not null)
            {
                await rejected.HttpContext.Response.WriteAsJsonAsync(new ErrorAnswer("Too many requests; try again in a minute."),
                    CommunityJsonContext.Default.ErrorAnswer, cancellationToken: ct);
            }
        };
    }
}
