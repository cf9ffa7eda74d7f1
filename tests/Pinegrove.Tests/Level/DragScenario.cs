using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Testing;

/// <summary>A block held on the largest shipped level, or on the one heaviest with effects, for the allocation tests and the dragging benchmarks alike.</summary>
public static class DragScenario
{
    public static int LargestLevelIndex(LevelDatabase database) => BestIndex(database, Score);

    /// <summary>The level with the most block and gate effects, then the most blocks, then the first such.</summary>
    public static int HeaviestEffectLevelIndex(LevelDatabase database) => BestIndex(database, EffectScore);

    /// <summary>The first level of the highest score.</summary>
    private static int BestIndex(LevelDatabase database, Func<LevelData, int> score)
    {
        var best = 0;
        for (var i = 1; i < database.AmountOfLevels; i++)
        {
            if (score(database.Levels[i]) > score(database.Levels[best]))
            {
                best = i;
            }
        }

        return best;
    }

    private static int EffectScore(LevelData level)
    {
        var effects = 0;
        var blocks = 0;
        foreach (var e in level.LevelElements)
        {
            blocks += e.IsBlock ? 1 : 0;
            foreach (var effect in e.blockEffects ?? [])
            {
                effects += effect.type != BlockEffectType.None ? 1 : 0;
            }

            foreach (var effect in e.gateEffects ?? [])
            {
                effects += effect.type != GateEffectType.None ? 1 : 0;
            }
        }

        return effects * 100 + blocks;
    }

    private static int Score(LevelData level)
    {
        var blocks = 0;
        foreach (var e in level.LevelElements)
        {
            if (e.IsBlock)
            {
                blocks++;
            }
        }

        return level.Size.x * level.Size.y * 100 + blocks;
    }

    /// <summary>Runs a drag frame a while so figures are steady; they are only worth reading while the block is really held.</summary>
    public static void WarmUp(Action dragFrame, int frames = 200)
    {
        for (var i = 0; i < frames; i++)
        {
            dragFrame();
        }

        if (!LevelController.IsBlockHeld)
        {
            throw new InvalidOperationException("The dragged block was let go during warm-up.");
        }
    }

    /// <summary>Bytes allocated on this thread per drag frame, over <paramref name="frames"/> frames.</summary>
    public static double BytesPerFrame(Action dragFrame, int frames = 120)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            dragFrame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Starts the scene on the largest level (or the one <paramref name="pickLevel"/> names) and holds a block that has no fitting gate beside it.</summary>
    public static HeadlessHost StartDragging(out Vector3 near, out Vector3 far, Func<LevelDatabase, int>? pickLevel = null)
    {
        Log.SetSinks();
        var host = new HeadlessHost(1f / 60f);
        GameScene.ResetDatabase();
        var database = GameScene.GetDatabase() ?? throw new InvalidOperationException("no shipped levels");
        GameScene.SelectLevel((pickLevel ?? LargestLevelIndex)(database));
        host.Start([GameScene.Definition]);
        host.RunFrame();
        var board = LevelController.LevelRepresentation!;
        foreach (var b in board.ActiveBlocks)
        {
            var block = (LevelBlockBehavior)b;
            var matrix = new MovementMatrix(board, block);
            matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
            if (board.EnvironmentSpawner!.NearGate(block, matrix) != GateDirection.Type.None)
            {
                continue;
            }

            var top = block.Transform.Position + new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT, 0f);
            host.PressAt(top);
            host.RunFrame();
            if (LevelController.MovementManager!.BlockBehavior != block)
            {
                host.ReleaseAt(top);
                host.RunFrame();
                continue;
            }

            var grip = block.Transform.Position + LevelController.MovementManager.TouchOffset;
            near = grip + new Vector3(0.3f, 0f, 0f);
            far = grip + new Vector3(-0.3f, 0f, 0f);
            host.RunFrames(30);
            return host;
        }

        throw new InvalidOperationException("no block to drag");
    }
}
