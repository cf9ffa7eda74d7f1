using Pinegrove.Engine;

namespace Pinegrove.Tests.Cloud;

/// <summary>Frames run in real time while real requests are answered.</summary>
public static class RealTimeFrames
{
    public static void RunUntil(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "no answer came in time");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }
}
