using System.Reflection;
using Xunit.Sdk;

namespace Pinegrove.Tests;

/// <summary>
/// The game's and the engine's statics, held by one test at a time: every test of the collection "Game" holds them
/// while it runs, and a test that runs beside it takes them for the moment it builds a scene in this process.
/// </summary>
public static class GameStatics
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>Waits until no other test uses the statics; disposing lets the next one in.</summary>
    public static IDisposable Hold()
    {
        Gate.Wait();
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                Gate.Release();
            }
        }
    }
}

/// <summary>The serial collection of tests that use the statics; each of its tests holds them while it runs.</summary>
[CollectionDefinition(TestCollections.GAME)]
[HoldsGameStatics]
public sealed class GameCollection
{
}

/// <summary>Holds <see cref="GameStatics"/> from before a test until after it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HoldsGameStaticsAttribute : BeforeAfterTestAttribute
{
    private IDisposable? held;

    public override void Before(MethodInfo methodUnderTest)
    {
        held = GameStatics.Hold();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        held?.Dispose();
        held = null;
    }
}
