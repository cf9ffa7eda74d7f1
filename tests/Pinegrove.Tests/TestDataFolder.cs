using System.Runtime.CompilerServices;
using Pinegrove.Engine;

namespace Pinegrove.Tests;

/// <summary>Keeps every test away from the player's real data folder: saves and preferences go to a temporary one.</summary>
internal static class TestDataFolder
{
    public static readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pinegrove-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init() => Application.DefaultDataPath = Path;
}
