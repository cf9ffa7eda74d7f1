using System.Net;
using System.Net.NetworkInformation;

namespace Pinegrove.Engine;

/// <summary>Whether the device has any network at all, as the current runtime sees it; tests replace the answer.</summary>
public static class NetworkReachability
{
    public static bool IsReachable => Runtime.EnsureCurrent().Reachability.IsReachable;

    public static void Override(Func<bool>? answer) => Runtime.EnsureCurrent().Reachability.Override(answer);

    /// <summary>Asks the system once now and starts the worker; later reads cost nothing. Safe to call again.</summary>
    public static void StartRefreshing() => Runtime.EnsureCurrent().Reachability.StartRefreshing();
}

/// <summary>
/// One runtime's view of the network. The system query allocates tens of kilobytes each time, so a worker asks
/// it every five seconds and readers on the main loop get the last answer; the worker stops with the run.
/// </summary>
public sealed class NetworkReachabilityState : IDisposable
{
    // As often as the game's network watch looks: asking more often only makes garbage.
    private const int REFRESH_MILLISECONDS = 5000;

    private readonly object gate = new();
    private Func<bool>? answerOverride;
    private Timer? refresher;
    private volatile bool lastAnswer = true;
    private bool disposed;

    public bool IsReachable
    {
        get
        {
            var answer = answerOverride;
            if (answer != null)
            {
                return answer();
            }

            if (Volatile.Read(ref refresher) == null)
            {
                StartRefreshing();
            }

            return lastAnswer;
        }
    }

    public void Override(Func<bool>? answer) => answerOverride = answer;

    public void StartRefreshing()
    {
        lock (gate)
        {
            if (refresher != null || disposed)
            {
                return;
            }

            // The first reader waits for a real answer once; later ones never do.
            lastAnswer = SystemAnswer();
            Volatile.Write(ref refresher, new Timer(static s => ((NetworkReachabilityState)s!).lastAnswer = SystemAnswer(), this,
                REFRESH_MILLISECONDS, REFRESH_MILLISECONDS));
        }
    }

    private static bool SystemAnswer()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            refresher?.Dispose();
        }
    }
}

/// <summary>
/// An HTTP request that runs off the main loop and is polled from it (a routine can yield it). Follows
/// redirects unless asked not to; a time-out, a connection error or a refused address ends it with an error
/// and no status.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private static readonly HttpClient SharedClient = NewClient(followRedirects: true);

    // Requests that carry credentials must not be carried to another address by the server.
    private static readonly HttpClient NoRedirectClient = NewClient(followRedirects: false);

    private readonly CancellationTokenSource cancel = new();
    private readonly Task running;
    private volatile bool done;

    private WebRequest(HttpMethod method, Uri url, TimeSpan timeout, HttpContent? body, string? bearerToken = null, bool followRedirects = true,
        long maxResponseBytes = 0)
    {
        Method = method;
        Url = url;
        running = Run(body, timeout, bearerToken, followRedirects ? SharedClient : NoRedirectClient, maxResponseBytes);
    }

    private static HttpClient NewClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public HttpMethod Method { get; }

    public Uri Url { get; }

    public bool IsDone => done;

    /// <summary>The final status after redirects, or 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    public string? Error { get; private set; }

    public string? ResponseText { get; private set; }

    public bool IsSuccess => done && Error == null && StatusCode is >= 200 and < 300;

    public bool KeepWaiting => !done;

    public static WebRequest Head(Uri url, TimeSpan timeout) => new(HttpMethod.Head, url, timeout, null);

    public static WebRequest Get(Uri url, TimeSpan timeout) => new(HttpMethod.Get, url, timeout, null);

    public static WebRequest Delete(Uri url, TimeSpan timeout) => new(HttpMethod.Delete, url, timeout, null);

    public static WebRequest PostJson(Uri url, string json, TimeSpan timeout) =>
        new(HttpMethod.Post, url, timeout, JsonBody(json));

    /// <summary>
    /// A request with an optional JSON body and bearer token; with <paramref name="followRedirects"/> false a
    /// redirect answer is the final answer (its 3xx status, no error). An answer longer than
    /// <paramref name="maxResponseBytes"/> (when above 0) is not read: the request ends with an error.
    /// </summary>
    public static WebRequest Send(HttpMethod method, Uri url, TimeSpan timeout, string? json, string? bearerToken, bool followRedirects,
        long maxResponseBytes = 0) =>
        new(method, url, timeout, json == null ? null : JsonBody(json), bearerToken, followRedirects, maxResponseBytes);

    private static StringContent JsonBody(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>Blocks until the request has ended or the time is up; true when it ended. For quitting only.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return running.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private async Task Run(HttpContent? body, TimeSpan timeout, string? bearerToken, HttpClient client, long maxResponseBytes)
    {
        try
        {
            cancel.CancelAfter(timeout);
            using var request = new HttpRequestMessage(Method, Url) { Content = body };
            if (bearerToken != null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearerToken);
            }

            var completion = maxResponseBytes > 0 ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead;
            using var response = await client.SendAsync(request, completion, cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (Method != HttpMethod.Head)
            {
                if (maxResponseBytes > 0)
                {
                    ResponseText = await ReadCapped(response.Content, maxResponseBytes).ConfigureAwait(false);
                    if (ResponseText == null)
                    {
                        Error = "the answer is larger than " + maxResponseBytes + " bytes";
                        return;
                    }
                }
                else
                {
                    ResponseText = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                }
            }

            if (response.StatusCode >= HttpStatusCode.BadRequest)
            {
                Error = "HTTP " + StatusCode;
            }
        }
        catch (OperationCanceledException)
        {
            StatusCode = 0;
            Error = "timed out";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            StatusCode = 0;
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    /// <summary>The body as UTF-8 text, or null as soon as it proves longer than the cap (declared or sent).</summary>
    private async Task<string?> ReadCapped(HttpContent content, long cap)
    {
        if (content.Headers.ContentLength > cap)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > cap)
            {
                return null;
            }

            kept.Write(buffer, 0, read);
        }

        return System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    public void Abort() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }
}
