/*
 * Runs the frame-allocation report when that is the sole argument, and otherwise passes the
 * arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Pinegrove.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["frame-allocations"])
        {
            return FrameAllocationRun.Run();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
