using System.Net;

namespace Pinegrove.Tests.Init;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the connectivity tests. The answer for a path is a status code, a
/// redirect target (a path starting with "/"), or none to leave the request unanswered.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<string, (int status, string? redirect)?> answer;
    private int requests;

    public LoopbackHttpServer(Func<string, (int status, string? redirect)?> answer)
    {
        this.answer = answer;
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Prefix);
        listener.Start();
        _ = Serve();
    }

    public string Prefix { get; }

    public int Requests => Volatile.Read(ref requests);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref requests);
            var reply = answer(ctx.Request.Url!.AbsolutePath.Trim('/'));
            if (reply is not { } r)
            {
                // Never answered; dropped when the server closes.
                continue;
            }

            ctx.Response.StatusCode = r.status;
            if (r.redirect != null)
            {
                ctx.Response.RedirectLocation = Prefix + r.redirect.TrimStart('/');
            }

            ctx.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}
