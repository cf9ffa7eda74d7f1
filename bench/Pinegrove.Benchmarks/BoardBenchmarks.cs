using BenchmarkDotNet.Attributes;

namespace Pinegrove.Benchmarks;

/// <summary>Building a movement grid and a gate search for a block on the largest shipped level.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private LevelRepresentation board = null!;
    private IBoardBlock block = null!;
    private MovementMatrix matrix = null!;

    [GlobalSetup]
    public void Setup()
    {
        var database = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database
            ?? throw new InvalidOperationException("no shipped levels");
        var largest = database.Levels[0];
        foreach (var level in database.Levels)
        {
            if (level.Size.x * level.Size.y > largest.Size.x * largest.Size.y
                || (level.Size.x * level.Size.y == largest.Size.x * largest.Size.y && Blocks(level) > Blocks(largest)))
            {
                largest = level;
            }
        }

        board = new LevelRepresentation(largest);
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();
        block = board.ActiveBlocks[0];
        matrix = new MovementMatrix(board, block);
    }

    [Benchmark]
    public MovementMatrix BuildMovementMatrix() => new(board, block);

    [Benchmark]
    public int RebuildMovementMatrix()
    {
        matrix.Rebuild(board, block);
        return matrix.Width;
    }

    [Benchmark]
    public GateDirection.Type NearGate() => GateSearch.NearGate(board, block, matrix);

    private static int Blocks(LevelData level)
    {
        var count = 0;
        foreach (var e in level.LevelElements)
        {
            if (e.IsBlock)
            {
                count++;
            }
        }

        return count;
    }
}
