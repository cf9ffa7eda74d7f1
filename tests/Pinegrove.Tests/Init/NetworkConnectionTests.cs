/*
 * Drives NetworkConnection's coroutine on a headless host against a loopback server and checks the
 * yes or no it hands to its callback. The tests that go through Probe pace frames with real time,
 * because the request runs on the real clock; the offline test counts frames instead. A path on
 * the server names the status it answers with. Dispose undoes the reachability override before it
 * closes server and host.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

/// <summary>The probe against a small HTTP server of the test's own on the loopback address.</summary>
public sealed class NetworkConnectionTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.05f);
    /// <summary>
    /// The path picks the reply: "404" parses to status 404, "redirect" sends the client on to
    /// /200, and null serves the timeout test. Any other path has to be a number, or int.Parse
    /// throws.
    /// </summary>
    private readonly LoopbackHttpServer server = new(path => path switch
    {
        "slow" => null,
        "redirect" => (302, "/200"),
        _ => (int.Parse(path, System.Globalization.CultureInfo.InvariantCulture), null),
    });

    public void Dispose()
    {
        // The override is set through a static call, so it would outlast this test's own host if
        // it were not cleared here.
        NetworkReachability.Override(null);
        server.Dispose();
        host.Dispose();
    }

    private string Prefix => server.Prefix;

    private int Requests => server.Requests;

    /// <summary>Runs frames until the probe answers; the request itself takes real time, so frames pace with it.</summary>
    private bool? Probe(string url)
    {
        bool? result = null;
        var probe = new NetworkConnection(url);
        host.Runtime.Routines.Start(probe.CheckConnection(ok => result = ok));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The 15 second limit lies well above the five second timeout under test. When it runs out
        // the result is still null, which fails Assert.True and Assert.False alike.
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
        Assert.Equal(connected, Probe(Prefix + path));
    }

    [Fact]
    public void No_answer_within_five_seconds_counts_as_not_connected()
    {
        var started = DateTime.UtcNow;
        Assert.False(Probe(Prefix + "slow"));
        var waited = DateTime.UtcNow - started;
        Assert.InRange(waited.TotalSeconds, 4.5, 9);
    }

    [Fact]
    public void An_offline_device_answers_after_half_a_second_without_a_request()
    {
        NetworkReachability.Override(() => false);
        var frames = 0;
        bool? result = null;
        host.Runtime.Routines.Start(new NetworkConnection(Prefix + "200").CheckConnection(ok => result = ok));
        // No sleep is needed, as the wait follows the host's frame step. The cap of 100 frames is
        // ten times the expected 10.
        while (!result.HasValue && frames < 100)
        {
            host.RunFrame();
            frames++;
        }

        Assert.False(result);
        // 0.5 s of real time at 0.05 s a frame.
        Assert.InRange(frames, 10, 11);
        Assert.Equal(0, Requests);
    }

    [Fact]
    public void An_empty_address_turns_the_probe_off()
    {
        Assert.True(Probe(""));
        Assert.Equal(0, Requests);
    }
}
