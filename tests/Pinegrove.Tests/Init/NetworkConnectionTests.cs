using System.Net;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

/// <summary>The probe against a small HTTP server of the test's own on the loopback address.</summary>
public sealed class NetworkConnectionTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.05f);
    private readonly HttpListener listener = new();
    private readonly string prefix;
    private int requests;

    public NetworkConnectionTests()
    {
        var port = FreePort();
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        NetworkReachability.Override(null);
        listener.Close();
        host.Dispose();
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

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
            var path = ctx.Request.Url!.AbsolutePath.Trim('/');
            if (path == "slow")
            {
                // Never answers within the probe's time-out; the response is dropped when the test ends.
                continue;
            }

            if (path == "redirect")
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.RedirectLocation = prefix + "200";
            }
            else
            {
                ctx.Response.StatusCode = int.Parse(path, System.Globalization.CultureInfo.InvariantCulture);
            }

            ctx.Response.Close();
        }
    }

    /// <summary>Runs frames until the probe answers; the request itself takes real time, so frames pace with it.</summary>
    private bool? Probe(string url)
    {
        bool? result = null;
        var probe = new NetworkConnection(url);
        host.Runtime.Routines.Start(probe.CheckConnection(ok => result = ok));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!result.HasValue && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.RunFrame();
            Thread.Sleep(1);
        }

        return result;
    }

    [Theory]
    [InlineData("200", true)]
    [InlineData("redirect", true)]
    [InlineData("204", false)]
    [InlineData("404", false)]
    [InlineData("500", false)]
    public void Only_a_final_200_counts_as_connected(string path, bool connected)
    {
        Assert.Equal(connected, Probe(prefix + path));
    }

    [Fact]
    public void No_answer_within_five_seconds_counts_as_not_connected()
    {
        var started = DateTime.UtcNow;
        Assert.False(Probe(prefix + "slow"));
        var waited = DateTime.UtcNow - started;
        Assert.InRange(waited.TotalSeconds, 4.5, 9);
    }

    [Fact]
    public void An_offline_device_answers_after_half_a_second_without_a_request()
    {
        NetworkReachability.Override(() => false);
        var frames = 0;
        bool? result = null;
        host.Runtime.Routines.Start(new NetworkConnection(prefix + "200").CheckConnection(ok => result = ok));
        while (!result.HasValue && frames < 100)
        {
            host.RunFrame();
            frames++;
        }

        Assert.False(result);
        // 0.5 s of real time at 0.05 s a frame.
        Assert.InRange(frames, 10, 11);
        Assert.Equal(0, requests);
    }

    [Fact]
    public void An_empty_address_turns_the_probe_off()
    {
        Assert.True(Probe(""));
        Assert.Equal(0, requests);
    }
}
