/*
 * Swaps the log's sinks for a list on construction and puts the console sink back on Dispose, so a
 * capture must be created before the code whose lines a test checks.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests;

/// <summary>Collects engine log lines for the span of a test and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel level, string message)> lines = new();

    public LogCapture()
    {
        Log.SetSinks(Add);
    }

    public IReadOnlyList<(LogLevel level, string message)> Lines => lines;

    public IEnumerable<string> Errors => lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);

    public IEnumerable<string> Warnings => lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message);

    public IEnumerable<string> All => lines.Select(l => l.message);

    private void Add(LogLevel level, string message)
    {
        // List.Add is not thread-safe, so the lock keeps lines logged from different threads
        // apart.
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    public void Dispose() => Log.SetSinks(Log.ConsoleSink);
}
