/*
 * Runs the save server inside the test process and gives tests what they need to talk to it: an
 * HTTP client, addresses, request and body builders, and the captured log. The factory methods
 * turn a database choice into command-line settings and hand them to StartAsync, which builds the
 * app, starts it and reads back the address it bound. Relative request paths resolve against
 * Saves, while At builds absolute addresses under Root. The log goes to one LogSink, whose loggers
 * all append to the same queue, so tests can search it while the server runs.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The real server on Kestrel, on a free loopback port, started the way the program starts it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;

    public Uri Saves { get; }
    public Uri Root { get; }
    public HttpClient Client { get; }
    public LogSink Logs { get; }

    RunningServer(WebApplication app, Uri root, LogSink logs)
    {
        this.app = app;
        Logs = logs;
        Root = root;
        // The trailing slash matters: "u/save" resolves to /saves/u/save, while without it the
        // last segment would be replaced and give /u/save.
        Saves = new Uri(root, "saves/");
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = Saves };
    }

    /// <summary>A server on a fresh SQLite file of its own.</summary>
    public static Task<RunningServer> OnSqliteAsync(string folder, params string[] settings) =>
        StartAsync([$"--ConnectionStrings:Sqlite=Data Source={Path.Combine(folder, "saves.db")}", .. settings]);

    public static Task<RunningServer> OnPostgresAsync(string connectionString, params string[] settings) =>
        StartAsync([$"--ConnectionStrings:Postgres={connectionString}", .. settings]);

    /// <summary>A server on a fresh SQLite file whose services <paramref name="configure"/> may replace.</summary>
    public static Task<RunningServer> OnSqliteAsync(string folder, Action<IServiceCollection> configure, params string[] settings) =>
        StartAsync([$"--ConnectionStrings:Sqlite=Data Source={Path.Combine(folder, "saves.db")}", .. settings], configure);

    static async Task<RunningServer> StartAsync(string[] settings, Action<IServiceCollection>? configure = null)
    {
        var sink = new LogSink();
        // Port 0 asks for a free port, so several servers can run at once. The request limit lies
        // far above the ten thousand and more requests of a load run. The caller's settings stand
        // last, because in .NET's command-line configuration a repeated key takes its last value.
        string[] args = ["--urls=http://127.0.0.1:0", "--SaveServer:RequestsPerMinute=1000000", .. settings];
        WebApplication app = await SaveServerApp.CreateAsync(args, builder =>
        {
            // Removes the providers added so far, such as the console, before the sink goes in.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(sink);
            configure?.Invoke(builder.Services);
        });
        await app.StartAsync();
        // Read only after the start, since the port chosen for ":0" is not known earlier.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"), sink);
    }

    /// <summary>A path beside the saves' base: names, the daily and the gallery.</summary>
    public Uri At(string path) => new(Root, path);

    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        // A null token leaves the header out, which gives a request without credentials; a null
        // body likewise sends no content.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>The upload body for a save whose text names its own stamp, so a torn or mixed-up copy shows.</summary>
    public static string Body(int count, long time) =>
        $"{{\"json\":{SaveText(count, time)},\"metadata\":{{\"timestampUnix\":{time},\"saveCount\":{count}}}}}";

    /// <summary>
    /// Serializes a string, not an object, so the result is a quoted JSON literal that Body can
    /// insert as it stands. For count 5 and time 100 the inner value reads 5@100, and the same two
    /// numbers return in lastSavedUnix and saveCount.
    /// </summary>
    public static string SaveText(int count, long time) => System.Text.Json.JsonSerializer.Serialize(
        $"{{\"containers\":[{{\"key\":\"k\",\"json\":\"{count}@{time}\"}}],\"lastSavedUnix\":{time},\"saveCount\":{count}}}",
        PlainJson);

    // As the server writes it: quotes as \", not as six-character escapes.
    static readonly System.Text.Json.JsonSerializerOptions PlainJson =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Sixteen random bytes become 32 lowercase hex digits.
    /// </summary>
    public static string NewToken() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public static string NewUserId() => Guid.NewGuid().ToString("N");

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the server is asked to
        // stop.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Every log line the server writes, with its structured values.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Requests log from many threads at once, so the queue has to be a concurrent one.
    /// </summary>
    readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// The live queue, not a copy: a later read also sees lines written in the meantime.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the server has shut down.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            // The exception is written out in full with its stack trace; a null one adds nothing
            // but the space.
            var line = new StringBuilder($"{logLevel} {category}: {formatter(state, exception)} {exception}");
            // Message templates pass their named values as such pairs, so a test can look for "
            // key=value" whatever the wording of the message.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
            {
                foreach ((string key, object? value) in values) line.Append($" {key}={value}");
            }
            // One log call makes one entry, even if its text spans several lines, so counting
            // entries counts calls.
            sink.lines.Enqueue(line.ToString());
        }
    }
}
