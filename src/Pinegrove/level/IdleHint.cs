using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// After a while without a move, gently wobbles one block that could leave with a straight drag now, and
/// again every few seconds until the player moves. Quiet while a block is held, a pop-up is open, a tutorial
/// guides, or the level has ended.
/// </summary>
public sealed class IdleHint : Component
{
    public const float IDLE_SECONDS = 7f;
    public const float REPEAT_SECONDS = 5f;

    private float idle;
    private int nextPick;

    /// <summary>The block wobbled last, for tests and the screenshot tool.</summary>
    public LevelBlockBehavior? LastHinted { get; private set; }

    protected override void Update()
    {
        if (!IsQuiet())
        {
            idle = 0f;
            return;
        }

        idle += Time.DeltaTime;
        if (idle < IDLE_SECONDS)
        {
            return;
        }

        idle = IDLE_SECONDS - REPEAT_SECONDS;
        var block = FindLeavingBlock();
        if (block?.feel != null)
        {
            LastHinted = block;
            block.feel.Wobble();
        }
    }

    /// <summary>Whether the player is looking at the board with nothing else going on.</summary>
    private static bool IsQuiet()
    {
        if (LevelController.IsBlockHeld || LevelController.SlidingBlocks > 0 || !RaycastController.IsActive)
        {
            return false;
        }

        if (GameController.Instance != null && GameController.IsGameFinished)
        {
            return false;
        }

        if (UIController.IsInitialized && UIController.IsPopupOpened)
        {
            return false;
        }

        return TutorialController.ActiveTutorial == null && LevelController.LevelRepresentation is { AllBlocksCleared: false };
    }

    /// <summary>A block that can leave now; taken in turn so the hint does not always point at the same one.</summary>
    private LevelBlockBehavior? FindLeavingBlock()
    {
        var board = LevelController.LevelRepresentation;
        var spawner = board?.EnvironmentSpawner;
        if (board == null || spawner == null)
        {
            return null;
        }

        var blocks = board.ActiveBlocks;
        for (var n = 0; n < blocks.Count; n++)
        {
            var index = (nextPick + n) % blocks.Count;
            if (blocks[index] is not LevelBlockBehavior block || block.IsCollected)
            {
                continue;
            }

            // Built only when the hint fires, every few seconds at most.
            var matrix = new MovementMatrix(board, block);
            block.OverrideMovementMatrix(matrix);
            if (CanLeaveWithOneSlide(board, spawner, block, matrix))
            {
                nextPick = index + 1;
                return block;
            }
        }

        return null;
    }

    /// <summary>Whether sliding straight one way as far as it goes brings the block to a gate that lets it out.</summary>
    private static bool CanLeaveWithOneSlide(LevelRepresentation board, EnvironmentSpawner spawner, LevelBlockBehavior block, MovementMatrix matrix)
    {
        var figure = block.Figure;
        for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
        {
            var step = GateDirection.DIRECTIONS[d].PositionOffset;
            var origin = block.MatrixPosition;
            while (Fits(figure, origin + step, matrix))
            {
                origin += step;
            }

            var judge = new EffectJudge(spawner.BordersMatrix, block);
            if (ExitRule.CanLeave(board.LevelMatrix, figure, origin, (GateDirection.Type)d, matrix, ref judge, out _))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether every cell the figure covers there is free floor.</summary>
    private static bool Fits(LevelFigure figure, Vector2Int position, MovementMatrix matrix)
    {
        var points = figure.points;
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i].isFilled && matrix.GetStatus(new Vector2Int(position.x + i % figure.size.x, position.y + i / figure.size.x)) != MovementMatrix.STATUS_FREE)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The gate on a cell asks the block and its effects, as a real exit would.</summary>
    private readonly struct EffectJudge(BorderData?[,] records, LevelBlockBehavior block) : IGateJudge
    {
        public bool Accepts(Vector2Int gateCell, LevelElementData gate) => block.CanGoThroughGate(records[gateCell.x, gateCell.y]?.GateBehavior);
    }
}
