using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The very first level: a hand drags each of the first two blocks out through its gate, and waits for the
/// player to do the same. Shown on every load of the first level; finished (and saved) once.
/// </summary>
public sealed class FirstLevelTutorial : BaseTutorial
{
    public Color textHighlightColor = new(1f, 0f, 0f, 1f);
    public string firstMessage = "<color={0}>Drag</color> the block to its gate!";
    public string secondMessage = "<color={0}>Drag</color> this one out too!";

    /// <summary>How far past the last cell the hand pulls towards the gate.</summary>
    public const float GATE_PULL = 0.8f;

    private LevelBlockBehavior? firstBlock;
    private LevelBlockBehavior? secondBlock;
    private Vector3 firstTarget;
    private Vector3 secondTarget;
    private SimpleCallback? onFirstCollected;
    private SimpleCallback? onSecondCollected;
    private TweenCase? pending;
    private bool guiding;

    public LevelBlockBehavior? FirstBlock => firstBlock;

    public LevelBlockBehavior? SecondBlock => secondBlock;

    /// <summary>Whether the hand and the message are showing.</summary>
    public bool IsGuiding => guiding;

    protected override void OnInitialised()
    {
        onFirstCollected = OnFirstCollected;
        onSecondCollected = OnSecondCollected;
        LevelController.InvokeOrWait(OnLevelReady);
    }

    protected override void OnStarted()
    {
    }

    protected override void OnFinished()
    {
    }

    protected override void OnUnloaded()
    {
        pending?.Kill();
        Unsubscribe();
        guiding = false;
    }

    protected override bool ResumesAfterRevive => true;

    protected override void OnInterrupted() => guiding = false;

    // The level's end took the hand and the message away (finished or not, the guidance shows on the first level).
    protected override void OnResumed()
    {
        if (firstBlock == null || LevelController.DisplayedLevelIndex != 0 || GameScene.IsPlayingDaily)
        {
            return;
        }

        if (!firstBlock.IsCollected)
        {
            Guide(firstBlock, firstTarget, secondBlock != null && secondBlock.IsCollected ? secondMessage : firstMessage);
        }
        else if (secondBlock != null && !secondBlock.IsCollected)
        {
            Guide(secondBlock, secondTarget, secondMessage);
        }
    }

    private void OnLevelReady()
    {
        // The daily puzzle is the first of its own one-level list, not the first level.
        if (LevelController.DisplayedLevelIndex != 0 || GameScene.IsPlayingDaily)
        {
            return;
        }

        pending = Tween.IsInitialized ? Tween.NextFrame(Begin) : null;
        if (pending == null)
        {
            Begin();
        }
    }

    private void Begin()
    {
        var board = LevelController.LevelRepresentation;
        if (board == null || board.ActiveBlocks.Count == 0)
        {
            return;
        }

        firstBlock = board.ActiveBlocks[0] as LevelBlockBehavior;
        secondBlock = board.ActiveBlocks.Count > 1 ? board.ActiveBlocks[1] as LevelBlockBehavior : null;
        if (firstBlock == null)
        {
            return;
        }

        // Where each block has to go: the exit of a shortest solution, so the hand shows a drag that works.
        var solution = BoardSolver.Solve(board.LevelData);
        firstTarget = ExitTarget(solution, firstBlock);
        if (secondBlock != null)
        {
            secondTarget = ExitTarget(solution, secondBlock);
        }

        Unsubscribe();
        firstBlock.BlockCollected += onFirstCollected;
        if (secondBlock != null)
        {
            secondBlock.BlockCollected += onSecondCollected;
        }

        Guide(firstBlock, firstTarget, firstMessage);
    }

    private static Vector3 ExitTarget(SolverResult solution, LevelBlockBehavior block)
    {
        var centre = block.Figure.GetHorizontalCenterBounds().Center;
        foreach (var move in solution.Moves)
        {
            if (move.From == block.MatrixPosition && move.BlockType == block.BlockData?.type && move.IsExit)
            {
                var cell = new Vector3(move.To.x, 0f, move.To.y);
                return cell + centre + GateDirection.DIRECTIONS[(int)move.ExitSide].Position * GATE_PULL;
            }
        }

        return block.Transform.Position + centre;
    }

    private void Guide(LevelBlockBehavior block, Vector3 target, string message)
    {
        guiding = true;
        GameTutorials.ShowMessage(GameTutorials.Format(message, textHighlightColor));
        var from = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center;
        TutorialCanvasController.ActivatePointerSwipe(from, target);
    }

    private void OnFirstCollected()
    {
        GameTutorials.HideMessage();
        TutorialCanvasController.ResetPointer();
        guiding = false;
        if (secondBlock == null || secondBlock.IsCollected)
        {
            Done();
            return;
        }

        Guide(secondBlock, secondTarget, secondMessage);
    }

    private void OnSecondCollected()
    {
        if (firstBlock == null || firstBlock.IsCollected)
        {
            GameTutorials.HideMessage();
            TutorialCanvasController.ResetPointer();
            guiding = false;
            Done();
            return;
        }

        // The hand stays on the first block; the message asks for the other one.
        GameTutorials.ShowMessage(GameTutorials.Format(secondMessage, textHighlightColor));
    }

    private void Done()
    {
        Unsubscribe();
        TutorialCanvasController.ResetTutorialCanvas();
        FinishTutorial();
    }

    private void Unsubscribe()
    {
        if (firstBlock != null)
        {
            firstBlock.BlockCollected -= onFirstCollected;
        }

        if (secondBlock != null)
        {
            secondBlock.BlockCollected -= onSecondCollected;
        }
    }
}
