using System.Runtime.CompilerServices;

namespace Pinegrove.Tests;

/// <summary>
/// Tests running side by side block threads while they wait for child processes; the pool starts with enough
/// threads that a test's own worker (a search, a save write) never waits seconds for one.
/// </summary>
internal static class ThreadPoolSize
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
