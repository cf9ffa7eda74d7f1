using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

public enum HintState
{
    Idle,
    Thinking,
    Showing,
    CannotWin,
    NoAnswer,
    NoCoins,
}

/// <summary>
/// Answers the hint button: snapshots the board, solves it on a background task within the hint budget (the
/// newest request wins; no frame waits for it) and shows the first drag of a shortest solution as a ghost of
/// the block sliding to its target. The first hint of the game is free; later ones cost the authored price,
/// taken once a hint is shown. A board that cannot be won any more is said so, free.
/// </summary>
public sealed class HintController : Component
{
    public const string FREE_HINT_SAVE_KEY = "hint_free_used";
    public const string CANNOT_WIN_MESSAGE = "This board cannot be won any more";
    public const string NO_ANSWER_MESSAGE = "No hint found in time";
    public const string NO_COINS_MESSAGE = "Not enough coins";
    public const string THINKING_MESSAGE = "Thinking...";
    public const float GHOST_ALPHA = 0.55f;

    /// <summary>The still copy where the drag ends: a little paler than the sliding one, so the two read as one move.</summary>
    public const float LANDING_ALPHA = 0.5f;
    public const float GHOST_LOOP_SECONDS = 1.4f;
    public const float MESSAGE_SECONDS = 3f;

    private Task<SolverResult>? task;
    private CancellationTokenSource? cancel;
    private float deadline;
    private int searchedBoard;
    private bool pending;
    private int answered;
    private SceneObject? ghost;
    private SceneObject? landing;
    private SceneObject? arrowRim;
    private SceneObject? arrow;
    private Material? ghostMaterial;
    private Vector3[] ghostRoute = [];
    private float[] ghostDistances = [];
    private float ghostTime;
    private LevelBlockBehavior? hinted;
    private Vector2Int hintedCell;
    private int hintedBlockCount;
    private float messageAge;

    public HintState State { get; private set; }

    /// <summary>The drag shown now, when <see cref="State"/> is <see cref="HintState.Showing"/>.</summary>
    public SolverMove Move { get; private set; }

    public LevelBlockBehavior? HintedBlock => hinted;

    public SceneObject? Ghost => ghost;

    /// <summary>The still copy of the block where the hinted drag ends (for an exit, the cell it leaves from).</summary>
    public SceneObject? Landing => landing;

    /// <summary>The arrow laid along the hinted drag, from the block to where it ends.</summary>
    public SceneObject? Arrow => arrow;

    /// <summary>What the page says about the hint; empty when nothing is to be said.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>Hints answered since the level loaded, shown or not: tests wait on it.</summary>
    public int Answered => answered;

    /// <summary>A hint was asked for while a block moved: the search starts once the board is still.</summary>
    public bool WaitsForBoard => pending;

    /// <summary>No search waits or runs: none was asked for, or its answer is in, to be taken on the next frame.</summary>
    public bool SearchDone => !pending && (task?.IsCompleted ?? true);

    public event SimpleCallback? Changed;

    /// <summary>The search a hint runs off the main loop (tests hold one back to move the board while it thinks).</summary>
    public Func<LevelData, CancellationToken, SolverResult> Search { get; set; } = static (snapshot, cancel) => HintSearch.Solve(snapshot, cancel);

    public static bool FreeHintUsed
    {
        get => SaveController.IsSaveLoaded && SaveController.GetSaveObject<SimpleBoolSave>(FREE_HINT_SAVE_KEY).Value;
        private set
        {
            if (SaveController.IsSaveLoaded)
            {
                SaveController.GetSaveObject<SimpleBoolSave>(FREE_HINT_SAVE_KEY).Value = value;
                SaveController.MarkAsSaveIsRequired();
            }
        }
    }

    public static int Price => FreeHintUsed ? GameData.Data?.HintPrice ?? GameData.DEFAULT_HINT_PRICE : 0;

    /// <summary>A press of the hint button. A hint already showing for this board is shown again, free.</summary>
    public void Request()
    {
        if (LevelController.LevelRepresentation == null || GameController.IsGameFinished || State == HintState.Showing)
        {
            return;
        }

        if (!CurrencyController.HasAmount(CurrencyType.Coins, Price) && Price > 0)
        {
            Finish(HintState.NoCoins, NO_COINS_MESSAGE);
            return;
        }

        CancelSearch();
        pending = true;
        Set(HintState.Thinking, THINKING_MESSAGE);
    }

    protected override void Update()
    {
        if (State == HintState.Showing)
        {
            FollowHint();
            return;
        }

        if (State is HintState.CannotWin or HintState.NoAnswer or HintState.NoCoins)
        {
            messageAge += Time.DeltaTime;
            if (messageAge > MESSAGE_SECONDS)
            {
                Set(HintState.Idle, string.Empty);
            }
        }

        if (pending && !LevelController.IsBlockHeld && LevelController.SlidingBlocks == 0)
        {
            pending = false;
            Launch();
        }

        if (task == null)
        {
            return;
        }

        if (!task.IsCompleted)
        {
            if (Time.RealtimeSinceStartup > deadline)
            {
                cancel?.Cancel();
            }

            return;
        }

        // A block moved while the search thought: its answer is for a board that is gone, so the board as it
        // stands is searched once it is still, and nothing is shown or paid for the old one.
        var board = LevelController.LevelRepresentation;
        if (board != null && !GameController.IsGameFinished && (LevelController.IsBlockHeld || LevelController.SlidingBlocks > 0 || Fingerprint(board) != searchedBoard))
        {
            CancelSearch();
            pending = true;
            return;
        }

        var result = task.Result;
        task = null;
        cancel?.Dispose();
        cancel = null;
        Answer(result);
    }

    private void Launch()
    {
        var board = LevelController.LevelRepresentation;
        if (board == null || GameController.IsGameFinished)
        {
            Set(HintState.Idle, string.Empty);
            return;
        }

        if (BombWentOff(board) || (LevelController.GameplayTimer is { } timer && timer.CurrentTime <= 0f && GameController.IsGameActivated))
        {
            Finish(HintState.CannotWin, CANNOT_WIN_MESSAGE);
            return;
        }

        var snapshot = BoardSnapshot.Capture(board);
        var source = new CancellationTokenSource();
        var search = Search;
        cancel = source;
        searchedBoard = Fingerprint(board);
        deadline = Time.RealtimeSinceStartup + HintSearch.BUDGET_SECONDS;
        task = Task.Run(() => search(snapshot, source.Token));
    }

    /// <summary>Which blocks stand where: it changes with every drag that moves a block and every block that leaves.</summary>
    private static int Fingerprint(LevelRepresentation board)
    {
        var hash = new HashCode();
        foreach (var active in board.ActiveBlocks)
        {
            if (active is LevelBlockBehavior { IsCollected: false } block)
            {
                hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(block));
                hash.Add(block.MatrixPosition);
            }
        }

        return hash.ToHashCode();
    }

    private void Answer(SolverResult result)
    {
        var board = LevelController.LevelRepresentation;
        if (board == null || GameController.IsGameFinished)
        {
            Set(HintState.Idle, string.Empty);
            return;
        }

        var timeLeft = LevelController.GameplayTimer?.CurrentTime ?? float.MaxValue;
        if (result.Status == SolverStatus.Unsolvable
            || (result.Status == SolverStatus.Solved && result.Moves.Count * HintSearch.MIN_SECONDS_PER_DRAG > timeLeft))
        {
            Finish(HintState.CannotWin, CANNOT_WIN_MESSAGE);
            return;
        }

        if (result.Status != SolverStatus.Solved || result.Moves.Count == 0 || FindBlock(board, result.Moves[0]) is not { } block)
        {
            Finish(HintState.NoAnswer, NO_ANSWER_MESSAGE);
            return;
        }

        // Paid only now that there is a hint to show; the first of the game is free.
        if (!PayForHint())
        {
            Finish(HintState.NoCoins, NO_COINS_MESSAGE);
            return;
        }

        Show(board, block, result.Moves[0]);
    }

    /// <summary>
    /// Takes the hint's price (none for the first of the game) and marks the free one used, both on the disk in one
    /// write before the hint shows; false, with nothing taken, when the coins do not reach.
    /// </summary>
    public static bool PayForHint()
    {
        var price = Price;
        if (price > 0 && !CurrencyController.HasAmount(CurrencyType.Coins, price))
        {
            return false;
        }

        using (SaveController.Exchange())
        {
            if (price > 0)
            {
                CurrencyController.Substract(CurrencyType.Coins, price, "hint");
            }

            FreeHintUsed = true;
        }

        return true;
    }

    private static LevelBlockBehavior? FindBlock(LevelRepresentation board, SolverMove move)
    {
        foreach (var active in board.ActiveBlocks)
        {
            if (active is LevelBlockBehavior { IsCollected: false, BlockData: { } shape, ColorData: { } color } block
                && block.MatrixPosition == move.From && shape.type == move.BlockType && color.type == move.BlockColor)
            {
                return block;
            }
        }

        return null;
    }

    private static bool BombWentOff(LevelRepresentation board)
    {
        foreach (var active in board.ActiveBlocks)
        {
            if (active is LevelBlockBehavior block && block.GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)?.Timer is { Exploded: true })
            {
                return true;
            }
        }

        return false;
    }

    private void Show(LevelRepresentation board, LevelBlockBehavior block, SolverMove move)
    {
        Move = move;
        hinted = block;
        hintedCell = block.MatrixPosition;
        hintedBlockCount = board.ActiveBlocks.Count;
        var slide = new Vector3(move.To.x - move.From.x, 0f, move.To.y - move.From.y);
        var renderer = block.MeshRenderer;
        if (renderer?.Mesh != null)
        {
            // A ghost in motion alone is caught mid-slide at a glance; the still copy says where the block ends.
            var parent = board.LevelTransform?.Transform;
            landing = Copy(block, renderer, parent, "Hint Landing", renderer.Transform.Position + slide + new Vector3(0f, 0.02f, 0f), LANDING_ALPHA, out _);
            ghost = Copy(block, renderer, parent, "Hint Ghost", renderer.Transform.Position + new Vector3(0f, 0.05f, 0f), GHOST_ALPHA, out ghostMaterial);
            Route(board, block, move, ghost.Transform.Position);
            ghostTime = 0f;
            LayArrow(block, parent);
        }

        Set(HintState.Showing, string.Empty);
        answered++;
        Changed?.Invoke();
    }

    /// <summary>
    /// The corners of the way the ghost slides, from <paramref name="start"/>: round the blocks in its way as a
    /// drag must go (a straight line would pass through them), and on out through the gate for an exit.
    /// </summary>
    private void Route(LevelRepresentation board, LevelBlockBehavior block, SolverMove move, Vector3 start)
    {
        Vector3 At(Vector2Int cell) => start + new Vector3(cell.x - move.From.x, 0f, cell.y - move.From.y);
        var corners = new List<Vector3> { start };
        var at = move.From;
        var heading = default(Vector2Int);
        foreach (var cell in HintPath.Find(board, block, move.To) ?? [move.To])
        {
            var step = cell - at;
            if (heading != default && step != heading)
            {
                corners.Add(At(at));
            }

            heading = step;
            at = cell;
        }

        if (move.To != move.From)
        {
            corners.Add(At(move.To));
        }

        if (move.IsExit)
        {
            corners.Add(At(move.To) + GateDirection.DIRECTIONS[(int)move.ExitSide].Position);
        }

        ghostRoute = corners.ToArray();
        ghostDistances = new float[ghostRoute.Length];
        for (var i = 1; i < ghostRoute.Length; i++)
        {
            ghostDistances[i] = ghostDistances[i - 1] + Vector3.Distance(ghostRoute[i - 1], ghostRoute[i]);
        }
    }

    /// <summary>
    /// The arrow along the ghost's route, through the block's middle cell: it says at once which block moves and
    /// where to, where the sliding ghost alone is caught mid-way. Built once per hint; nothing moves in it.
    /// </summary>
    private void LayArrow(LevelBlockBehavior block, Transform? parent)
    {
        if (ghostRoute.Length < 2)
        {
            return;
        }

        var anchor = block.Transform.Position + MiddleCell(block);
        var points = new Vector3[ghostRoute.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = anchor + ghostRoute[i] - ghostRoute[0];
        }

        var color = block.ColorData?.material?.Color ?? Color.White;
        var top = BlockMeshBuilder.DEFAULT_HEIGHT;
        arrowRim = Flat(parent, "Hint Arrow Rim", HintArrow.Build(points, top + 0.06f, HintArrow.RIM, "Hint Arrow Rim"), color * new Color(0.62f, 0.62f, 0.62f, 1f));
        arrow = Flat(parent, "Hint Arrow", HintArrow.Build(points, top + 0.08f, 0f, "Hint Arrow"), Color.White);
    }

    /// <summary>The filled cell of the block's figure nearest its centre, as an offset from the block's own cell.</summary>
    public static Vector3 MiddleCell(LevelBlockBehavior block)
    {
        var figure = block.Figure;
        var sum = Vector2.Zero;
        var count = 0;
        for (var r = 0; r < figure.size.y; r++)
        {
            for (var c = 0; c < figure.size.x; c++)
            {
                if (figure.IsFilled(c, r))
                {
                    sum += new Vector2(c, r);
                    count++;
                }
            }
        }

        var centre = count == 0 ? Vector2.Zero : sum / count;
        var best = Vector2.Zero;
        var bestDistance = float.MaxValue;
        for (var r = 0; r < figure.size.y; r++)
        {
            for (var c = 0; c < figure.size.x; c++)
            {
                var d = Vector2.DistanceSquared(new Vector2(c, r), centre);
                if (figure.IsFilled(c, r) && d < bestDistance)
                {
                    (best, bestDistance) = (new Vector2(c, r), d);
                }
            }
        }

        return new Vector3(best.X, 0f, best.Y);
    }

    private static SceneObject Flat(Transform? parent, string name, Mesh mesh, Color color)
    {
        var flat = new SceneObject(name, parent);
        var renderer = flat.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var material = new Material { Surface = SurfaceType.Transparent, Color = color.WithAlpha(0.95f) };
        // Lit from inside a little, so the band reads white however the board is turned to the sun.
        material.SetColor(Material.EMISSION, new Color(0.3f, 0.3f, 0.3f, 1f));
        renderer.SharedMaterial = material;
        return flat;
    }

    /// <summary>The point <paramref name="t"/> of the way along the ghost's route, by distance.</summary>
    private Vector3 AlongRoute(float t)
    {
        var last = ghostRoute.Length - 1;
        if (last <= 0)
        {
            return last == 0 ? ghostRoute[0] : Vector3.Zero;
        }

        var d = t * ghostDistances[last];
        var i = 1;
        while (i < last && ghostDistances[i] < d)
        {
            i++;
        }

        var length = ghostDistances[i] - ghostDistances[i - 1];
        var f = length <= 0f ? 1f : Math.Clamp((d - ghostDistances[i - 1]) / length, 0f, 1f);
        return Vector3.Lerp(ghostRoute[i - 1], ghostRoute[i], f);
    }

    /// <summary>A translucent copy of the block's mesh in its colour, standing at <paramref name="position"/>.</summary>
    private static SceneObject Copy(LevelBlockBehavior block, MeshRenderer renderer, Transform? parent, string name, Vector3 position, float alpha, out Material material)
    {
        var copy = new SceneObject(name, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = renderer.Transform.Rotation;
        copy.Transform.LocalScale = renderer.Transform.LocalScale;
        var copyRenderer = copy.AddComponent<MeshRenderer>();
        copyRenderer.Mesh = renderer.Mesh;
        var color = block.ColorData?.material?.Color ?? Color.White;
        material = new Material(block.ColorData?.material ?? new Material())
        {
            Surface = SurfaceType.Transparent,
            Color = color.WithAlpha(alpha),
        };
        copyRenderer.SharedMaterial = material;
        return copy;
    }

    // The ghost loops from the block to its target until the board changes.
    private void FollowHint()
    {
        var board = LevelController.LevelRepresentation;
        if (board == null || hinted == null || hinted.IsCollected || hinted.MatrixPosition != hintedCell
            || board.ActiveBlocks.Count != hintedBlockCount || GameController.IsGameFinished)
        {
            Clear();
            return;
        }

        if (ghost == null)
        {
            return;
        }

        // Slides for three quarters of the loop, then fades where it ended, so it never rests outside the frame.
        ghostTime = (ghostTime + Time.DeltaTime) % GHOST_LOOP_SECONDS;
        var slide = GHOST_LOOP_SECONDS * 0.75f;
        var t = MathF.Min(1f, ghostTime / slide);
        t = t * t * (3f - 2f * t);
        ghost.Transform.Position = AlongRoute(t);
        if (ghostMaterial != null)
        {
            var fade = ghostTime <= slide ? 1f : 1f - (ghostTime - slide) / (GHOST_LOOP_SECONDS - slide);
            ghostMaterial.Color = ghostMaterial.Color.WithAlpha(GHOST_ALPHA * fade);
        }
    }

    /// <summary>Takes the hint off the board: the board changed or the level ended.</summary>
    public void Clear()
    {
        CancelSearch();
        pending = false;
        if (ghost.IsAlive())
        {
            SceneObject.Destroy(ghost);
        }

        if (landing.IsAlive())
        {
            SceneObject.Destroy(landing);
        }

        if (arrow.IsAlive())
        {
            SceneObject.Destroy(arrow);
        }

        if (arrowRim.IsAlive())
        {
            SceneObject.Destroy(arrowRim);
        }

        ghost = null;
        landing = null;
        arrow = null;
        arrowRim = null;
        hinted = null;
        Set(HintState.Idle, string.Empty);
    }

    private void Finish(HintState state, string message)
    {
        Set(state, message);
        answered++;
        Changed?.Invoke();
    }

    private void Set(HintState state, string message)
    {
        var changed = State != state || Message != message;
        messageAge = 0f;
        State = state;
        Message = message;
        if (changed)
        {
            Changed?.Invoke();
        }
    }

    private void CancelSearch()
    {
        // The old search runs on to its next check and its answer is dropped: the newest request wins.
        cancel?.Cancel();
        cancel = null;
        task = null;
    }

    protected override void OnDestroy() => Clear();
}
