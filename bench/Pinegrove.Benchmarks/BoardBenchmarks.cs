/*
 * Three groups of benchmarks share this class, and each has a targeted setup that fills only the
 * fields its own methods read. The matrix pair works on a board built straight from level data,
 * NearGate on a block held in a scene running on the headless host, and the solver on the loaded
 * level database. Only the NearGate group has a cleanup, because it owns a host. LargestShipped
 * chooses the level for the matrix pair and is internal so that other benchmarks can open the same
 * one.
 */
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// Building a movement grid for a block on the largest shipped level, and the exit rule as play asks it
/// for the block held in the game scene (no gate beside it, so every side is tried).
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private LevelRepresentation board = null!;
    private IBoardBlock block = null!;
    private MovementMatrix matrix = null!;
    private HeadlessHost host = null!;
    private EnvironmentSpawner spawner = null!;
    private LevelBlockBehavior held = null!;
    private MovementMatrix heldMatrix = null!;
    private LevelDatabase shipped = null!;

    [GlobalSetup(Targets = [nameof(BuildMovementMatrix), nameof(RebuildMovementMatrix)])]
    public void Setup()
    {
        board = new LevelRepresentation(LargestShipped());
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();
        // Read only after both spawn calls, and index 0 needs a level with at least one block.
        block = board.ActiveBlocks[0];
        matrix = new MovementMatrix(board, block);
    }

    [Benchmark]
    public MovementMatrix BuildMovementMatrix() => new(board, block);

    [Benchmark]
    public int RebuildMovementMatrix()
    {
        // Refills the matrix made in Setup, where BuildMovementMatrix constructs a new one on each
        // call. The two results together show what reuse saves.
        matrix.Rebuild(board, block);
        return matrix.Width;
    }

    [GlobalSetup(Target = nameof(NearGate))]
    public void SetupNearGate()
    {
        // The drag positions are discarded because the pointer stays still here. The static
        // LevelController is read only after this call has brought the scene up.
        host = DragScenario.StartDragging(out _, out _);
        spawner = LevelController.LevelRepresentation!.EnvironmentSpawner!;
        held = LevelController.MovementManager!.BlockBehavior!;
        heldMatrix = LevelController.MovementManager.MovementMatrix!;
    }

    [Benchmark]
    public GateDirection.Type NearGate() => spawner.NearGate(held, heldMatrix);

    [GlobalSetup(Target = nameof(SolveShippedLevels))]
    public void SetupSolve() => shipped = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database
        ?? throw new InvalidOperationException("no shipped levels");

    /// <summary>Every shipped level proved, as the level check does.</summary>
    [Benchmark]
    public int SolveShippedLevels()
    {
        var moves = 0;
        foreach (var level in shipped.Levels)
        {
            moves += BoardSolver.Solve(level).SolutionLength;
        }

        return moves;
    }

    [GlobalCleanup(Target = nameof(NearGate))]
    public void CleanupNearGate() => host.Dispose();

    /// <summary>The shipped level with the most cells, the most blocks among equals.</summary>
    internal static LevelData LargestShipped()
    {
        var database = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database
            ?? throw new InvalidOperationException("no shipped levels");
        var largest = database.Levels[0];
        foreach (var level in database.Levels)
        {
            // Area decides first and the block count only breaks ties: a 6x8 level with 9 blocks
            // replaces an 8x6 level with 7, as both have 48 cells. Both comparisons are strict, so
            // on a full tie the earlier level stays.
            if (level.Size.x * level.Size.y > largest.Size.x * largest.Size.y
                || (level.Size.x * level.Size.y == largest.Size.x * largest.Size.y && Blocks(level) > Blocks(largest)))
            {
                largest = level;
            }
        }

        return largest;
    }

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
