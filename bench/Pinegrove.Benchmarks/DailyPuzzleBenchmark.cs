using BenchmarkDotNet.Attributes;

namespace Pinegrove.Benchmarks;

/// <summary>Making a day's puzzle from its date, as the menu's background task does: a quick day and a slow one.</summary>
[MemoryDiagnoser]
public class DailyPuzzleBenchmark
{
    /// <summary>2026-12-15 needs its most attempts of the month; 2026-12-24 is a typical day.</summary>
    [Params("2026-12-15", "2026-12-24")]
    public string Date { get; set; } = "2026-12-24";

    [Benchmark]
    public LevelData Generate() => DailyPuzzle.Generate(Date);
}
