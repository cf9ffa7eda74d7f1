using System.Net;

namespace Pinegrove.Tests;

/// <summary>An HTTP listener on a free 127.0.0.1 port that hands each request to its handler as it arrives.</summary>
public sealed class LoopbackListener : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Action<HttpListenerContext> handle;

    public LoopbackListener(Action<HttpListenerContext> handle)
    {
        this.handle = handle;
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Serve();
    }

    /// <summary>The address with its trailing slash, for example "http://127.0.0.1:40123/".</summary>
    public string Root { get; }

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

            handle(ctx);
        }
    }

    public void Dispose() => listener.Close();
}
