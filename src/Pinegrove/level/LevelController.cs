using System.Collections;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

public enum LevelScenario
{
    LevelStarted = 0,
    LevelCompleted = 1,
    LevelFailed = 2,
    LevelQuit = 3,
}

public delegate void LevelScenarioDelegate(LevelScenario type);

/// <summary>
/// What the level controller tells the game flow about the end of a level. A completion always wins over
/// a failure that is still pending: the last block may leave after the time ran out.
/// </summary>
public interface ILevelFlow
{
    void GameComplete();

    void GameOver(bool allowRevive, float uiDelay);
}

/// <summary>
/// Runs one level: loads it into a board, drives the dragging every physics step, lets a held block that
/// reaches a fitting gate leave the board, tells blocks, gates and objects what happened, and reports the
/// end of the level to the game flow. Also the lookup point for the level database and the block visuals.
/// </summary>
public sealed class LevelController : Component
{
    public const Ease.Type BLOCK_MOVE_EASE_TYPE = Ease.Type.QuadIn;
    public const float BLOCK_MOVE_DURATION = 0.25f;
    public const string NOT_INITIALIZED = "[LevelController]: Not initialized.";
    public const string MISSING_DATABASE = "Level database is not set. Please check the Game Data scriptable object.";
    public const string MISSING_SKIN = "[LevelController]: Level skin is not set; blocks cannot be drawn.";
    public const string BLOCK_PICK_SOUND = "block_pick";
    public const string BLOCK_DESTROY_SOUND = "block_destroy";

    /// <summary>Every how many frames the held block is checked against the gates.</summary>
    public const int GATE_CHECK_FRAMES = 3;

    public EnvironmentData environmentData = new();

    private static LevelState State => GameWorld.Current.Level;

    public static LevelRepresentation? LevelRepresentation { get => State.representation; private set => State.representation = value; }

    public static bool IsLevelLoaded { get => State.isLevelLoaded; private set => State.isLevelLoaded = value; }

    public static GameplayTimer? GameplayTimer { get => State.gameplayTimer; private set => State.gameplayTimer = value; }

    public static LevelDatabase? LevelDatabase => State.levelDatabase;

    public static BlockMovementManager? MovementManager => State.movementManager;

    /// <summary>Where the end of the level is reported; the game flow sets it.</summary>
    public static ILevelFlow? Flow { get => State.flow; set => State.flow = value; }

    public static LevelController? Instance => State.controller;

    /// <summary>Rising chimes for exits in a quick run; a new level starts at the bottom of the scale.</summary>
    public readonly CollectStreak collectStreak = new();

    /// <summary>The drags of the level loaded now, for a result the server replays.</summary>
    public readonly DragLog dragLog = new();

    /// <summary>The drags of the level being played; none without a level controller.</summary>
    public static IReadOnlyList<BoardDrag> Drags => State.controller?.dragLog.Drags ?? [];

    /// <summary>Whether a power-up was used on the level being played.</summary>
    public static bool PowerUpsUsed => State.controller?.dragLog.PowerUpsUsed ?? false;

    public static void NotePowerUpUsed() => State.controller?.dragLog.NotePowerUp();

    /// <summary>A block a power-up took off the board; noted first, as the last one ends the level at once.</summary>
    public static void OnBlockRemovedByPowerUp(LevelBlockBehavior block)
    {
        NotePowerUpUsed();
        OnBlockDestructed(block);
    }

    public static int DisplayedLevelIndex { get => State.displayedLevelIndex; private set => State.displayedLevelIndex = value; }

    public static int LevelIndex { get => State.levelIndex; private set => State.levelIndex = value; }

    /// <summary>Blocks that have left the board but are still sliding out.</summary>
    public static int SlidingBlocks => State.slidingBlocks;

    public static bool IsBlockHeld => State.movementManager is { IsBlockPicked: true };

    /// <summary>The block held now, by the pointer or the keyboard.</summary>
    public static LevelBlockBehavior? HeldBlock => IsBlockHeld ? State.movementManager!.BlockBehavior : null;

    /// <summary>The held block was picked from the keyboard: it follows <see cref="KeyboardTarget"/>, not the pointer.</summary>
    public static bool IsHeldByKeyboard => IsBlockHeld && State.heldByKeyboard;

    /// <summary>Where the keyboard asks the held block to go (its origin cell's world position).</summary>
    public static Vector3 KeyboardTarget { get => State.keyboardTarget; set => State.keyboardTarget = value; }

    protected override void OnDestroy()
    {
        // The whole level's state goes with its controller, so nothing of it is left for the next to find.
        if (State.controller == this)
        {
            GameWorld.Current.EndLevel();
        }
    }

    /// <summary>Start-up for one game scene; false when the database or the skin is missing (loading stops there).</summary>
    public static bool Init(LevelDatabase? database, LevelSkinData? skin)
    {
        var instance = FindInstance();
        if (instance == null)
        {
            Log.Error(NOT_INITIALIZED);
            return false;
        }

        State.controller = instance;
        if (database == null)
        {
            Log.Error(MISSING_DATABASE);
            return false;
        }

        State.levelDatabase = database;
        database.Init();
        State.movementManager = new BlockMovementManager();
        GameplayTimer = new GameplayTimer();
        GameplayTimer.OnTimerFinished += OnGameplayTimerFinished;
        IsLevelLoaded = false;
        State.slidingBlocks = 0;

        State.skinData = skin;
        if (skin?.BlocksVisualsData == null)
        {
            Log.Error(MISSING_SKIN);
            return false;
        }

        State.templatesHolder = new SceneObject("[BLOCK TEMPLATES]", instance.Transform);
        State.templatesHolder.SetActive(false);
        skin.BlocksVisualsData!.Init(State.templatesHolder.Transform);
        return true;
    }

    private static LevelController? FindInstance() => State.controller.IsAlive() ? State.controller : null;

    protected override void Awake()
    {
        if (State.controller.IsAlive() && State.controller != this)
        {
            Log.Warning("[LevelController]: Previous instance replaced.");
        }

        State.controller = this;
    }

    /// <summary>Builds the board of a level, frames it, sets the countdown and reports the start.</summary>
    public static bool LoadLevel(int displayedLevelIndex, int levelIndex, bool firstStart)
    {
        if (State.controller == null || State.levelDatabase == null || State.movementManager == null || GameplayTimer == null)
        {
            Log.Error(NOT_INITIALIZED);
            return false;
        }

        if (IsLevelLoaded)
        {
            UnloadLevel();
        }

        var level = State.levelDatabase.GetLevel(levelIndex);
        if (level == null)
        {
            Log.Error($"[LevelController]: Level {levelIndex} is not in the level database.");
            return false;
        }

        if (LevelRepresentation?.LevelTransform != null)
        {
            SceneObject.Destroy(LevelRepresentation.LevelTransform);
        }

        DisplayedLevelIndex = displayedLevelIndex;
        LevelIndex = levelIndex;
        State.slidingBlocks = 0;
        ChainManager.Init();
        RopesManager.Init();
        var board = new LevelRepresentation(level, State.controller.environmentData);
        LevelRepresentation = board;
        board.SpawnEnvironment();
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();
        State.movementManager.SetLevelRepresentation(board);

        var camera = Camera.Main;
        var cameraController = camera?.SceneObject.GetComponent<CameraController>();
        if (cameraController != null)
        {
            var bounds = board.LevelBounds;
            cameraController.Reposition(bounds.Center, bounds.Extents * 2f);
        }

        GameplayTimer.SetMaxTime(level.duration);
        State.controller.dragLog.Clear();
        IsLevelLoaded = true;
        State.RaiseLevelLoaded();
        InvokeScenario(LevelScenario.LevelStarted);
        if (board.AllBlocksCleared)
        {
            // Won as soon as it is shown, whichever flow runs it; that flow takes its place after this call.
            State.controller.StartRoutine(CompleteEmptyBoard(board));
        }

        return true;
    }

    private static IEnumerator CompleteEmptyBoard(LevelRepresentation board)
    {
        yield return null;
        if (board == LevelRepresentation && board.AllBlocksCleared)
        {
            Flow?.GameComplete();
        }
    }

    public static void UnloadLevel()
    {
        State.heldByKeyboard = false;
        if (!IsLevelLoaded)
        {
            return;
        }

        State.ClearLevelLoaded();
        IsLevelLoaded = false;
    }

    public static void InvokeOrWait(SimpleCallback callback)
    {
        if (IsLevelLoaded)
        {
            callback();
        }
        else
        {
            State.LevelLoaded += callback;
        }
    }

    public static void InvokeScenario(LevelScenario scenario) => State.RaiseScenario(scenario);

    /// <summary>The first touch of the board: the countdown starts and effects hear that play began.</summary>
    public static void OnGameActivated()
    {
        GameplayTimer?.StartCountdown();
        ForEachEffect(static e => e.OnGameStarted());
    }

    protected override void Update() => GameplayTimer?.Tick();

    protected override void FixedUpdate() => MovementUpdate();

    /// <summary>Drags the held block, and every third frame lets it go when it may leave through a gate.</summary>
    public static void MovementUpdate()
    {
        // Looked up once: this runs every physics step.
        var state = State;
        var manager = state.movementManager;
        if (manager == null)
        {
            return;
        }

        if (state.heldByKeyboard && manager.IsBlockPicked)
        {
            // The same move a drag makes, towards the cell the keys chose.
            manager.MoveToPosition(state.keyboardTarget);
        }
        else
        {
            manager.FixedUpdate(InputController.MousePosition, InputController.PointerPath);
        }

        var block = manager.BlockBehavior;
        if (!manager.IsBlockPicked || block == null || Time.FrameCount % GATE_CHECK_FRAMES != 0)
        {
            return;
        }

        if (CanLeaveNow(block))
        {
            OnObjectReleased();
            return;
        }

        // The held group, as linked at the pick: asking the block again would build a list every check.
        var linkedObjects = manager.LinkedObjects;
        for (var i = 0; i < linkedObjects.Count; i++)
        {
            if (linkedObjects[i].Block is LevelBlockBehavior linked && CanLeaveNow(linked))
            {
                OnObjectReleased();
                return;
            }
        }
    }

    private static bool CanLeaveNow(LevelBlockBehavior block)
    {
        var spawner = LevelRepresentation?.EnvironmentSpawner;
        var matrix = State.movementManager?.MovementMatrix;
        if (spawner == null || matrix == null)
        {
            return false;
        }

        foreach (var (side, gate) in spawner.NearGates(block, matrix))
        {
            if (side == GateDirection.Type.None || gate == null)
            {
                continue;
            }

            if (block.OnGateEntered(gate, GateDirection.DIRECTIONS[(int)side]))
            {
                return true;
            }
        }

        return false;
    }

    public static void OnObjectPicked(LevelBlockBehavior block)
    {
        if (State.movementManager == null || block.IsCollected)
        {
            return;
        }

        State.movementManager.PickObject(block);
        OnHeld(block);
    }

    /// <summary>Picks a block from the keyboard: held where it stands, moved by <see cref="KeyboardTarget"/>.</summary>
    public static void OnObjectPickedByKeyboard(LevelBlockBehavior block)
    {
        if (State.movementManager == null || block.IsCollected || State.movementManager.IsBlockPicked)
        {
            return;
        }

        State.movementManager.Enable(block);
        KeyboardTarget = block.Transform.Position;
        State.heldByKeyboard = true;
        OnHeld(block);
    }

    private static void OnHeld(LevelBlockBehavior block)
    {
        // Only the block actually held goes on: a second press while another block is held changes nothing.
        if (State.movementManager == null || State.movementManager.BlockBehavior != block)
        {
            return;
        }

        State.controller?.dragLog.Began(block.MatrixPosition);
        if (block.MoveMultiplyObjects())
        {
            State.movementManager.LinkObjects(block.GetLinkedBlocks());
        }

        var objects = LevelRepresentation?.InteractableObjects;
        if (objects != null)
        {
            for (var i = 0; i < objects.Count; i++)
            {
                (objects[i] as InteractableObjectBehavior)?.OnBlockPicked(block);
            }
        }
    }

    public static void OnObjectReleased()
    {
        if (State.movementManager == null || !State.movementManager.IsBlockPicked || State.movementManager.BlockBehavior == null)
        {
            return;
        }

        var held = State.movementManager.BlockBehavior;
        var matrix = State.movementManager.MovementMatrix;
        State.movementManager.SnapToClosestPosition();
        var to = held.MatrixPosition;
        TryToCollect(held, matrix, null, out var exit);
        var linked = State.movementManager.LinkedObjects;
        for (var i = 0; i < linked.Count; i++)
        {
            if (linked[i].Block is LevelBlockBehavior block)
            {
                // A glued group leaves together: the drag is the held block's, out by the side the group took.
                TryToCollect(block, matrix, null, out var side);
                exit = exit == GateDirection.Type.None ? side : exit;
                NotifyReleased(block);
            }
        }

        State.controller?.dragLog.Ended(to, exit);

        NotifyReleased(held);
        State.movementManager.ReleaseObject();
        State.heldByKeyboard = false;
        AudioController.PlaySound(BLOCK_PICK_SOUND);
    }

    private static void NotifyReleased(LevelBlockBehavior block)
    {
        var objects = LevelRepresentation?.InteractableObjects;
        if (objects == null)
        {
            return;
        }

        for (var i = 0; i < objects.Count; i++)
        {
            (objects[i] as InteractableObjectBehavior)?.OnBlockReleased(block);
        }
    }

    /// <summary>Lets the block leave through the first gate of the search that admits it: clipped, with particles, sliding out.</summary>
    public static bool TryToCollectBlock(LevelBlockBehavior? block, MovementMatrix? matrix, SimpleCallback? onCollected) =>
        TryToCollect(block, matrix, onCollected, out _);

    private static bool TryToCollect(LevelBlockBehavior? block, MovementMatrix? matrix, SimpleCallback? onCollected, out GateDirection.Type exit)
    {
        exit = GateDirection.Type.None;
        var spawner = LevelRepresentation?.EnvironmentSpawner;
        if (block == null || matrix == null || spawner == null || block.IsCollected)
        {
            return false;
        }

        foreach (var (side, gate) in spawner.NearGates(block, matrix))
        {
            if (side == GateDirection.Type.None || gate == null)
            {
                continue;
            }

            var direction = GateDirection.DIRECTIONS[(int)side];
            if (!block.OnGateEntered(gate, direction))
            {
                continue;
            }

            Leave(block, gate, direction, onCollected);
            exit = side;
            return true;
        }

        return false;
    }

    private static void Leave(LevelBlockBehavior block, GateBehavior gate, GateDirection direction, SimpleCallback? onCollected)
    {
        var board = LevelRepresentation;
        BlockClip? clip = null;
        if (block.MeshRenderer != null)
        {
            clip = new BlockClip(block.MeshRenderer, gate.Transform.Position + direction.ClipOffset, direction.DirectionNormal);
        }

        var particles = ParticlesController.IsInitialized
            ? new BlockDestructionParticle(block, block.ColorData?.material, gate, direction)
            : null;
        block.OnBlockCollected();

        var figure = block.Figure;
        var target = block.Transform.Position + direction.GetMoveOffset(figure);
        var duration = BLOCK_MOVE_DURATION * direction.GetAlignedSize(figure);
        State.slidingBlocks++;
        void OnSlideEnded()
        {
            State.slidingBlocks--;
            if (block.IsAlive())
            {
                block.SceneObject.SetActive(false);
                block.DisableEffects();
            }

            clip?.Destroy();
            particles?.Stop();

            // An empty board is a win, also when the time ran out (or the level was failed) during the slide.
            if (board != null && board == LevelRepresentation && board.AllBlocksCleared)
            {
                Flow?.GameComplete();
            }

            onCollected?.Invoke();
        }

        if (Tween.IsInitialized)
        {
            block.Transform.DOMove(target, duration).SetEasing(BLOCK_MOVE_EASE_TYPE).OnComplete(OnSlideEnded);
        }
        else
        {
            block.Transform.Position = target;
            Tween.NextFrame(OnSlideEnded);
        }

        OnBlockDestructed(block);
        OnBlockCollected(block, gate);
    }

    public static void OnBlockDestructed(LevelBlockBehavior destructedBlock)
    {
        var board = LevelRepresentation;
        if (board == null)
        {
            return;
        }

        board.OnBlockDestructed(destructedBlock);
        var blocks = board.ActiveBlocks;
        for (var i = 0; i < blocks.Count; i++)
        {
            (blocks[i] as LevelBlockBehavior)?.OnBlockDestructed(destructedBlock);
        }

        var gates = board.EnvironmentSpawner?.Gates;
        if (gates != null)
        {
            for (var i = 0; i < gates.Count; i++)
            {
                gates[i].OnBlockDestructed(destructedBlock);
            }
        }
    }

    public static void OnBlockCollected(LevelBlockBehavior collectedBlock, GateBehavior gate)
    {
        Haptic.Play(Haptic.HAPTIC_HARD);
        var board = LevelRepresentation;
        if (board != null)
        {
            var blocks = board.ActiveBlocks;
            for (var i = 0; i < blocks.Count; i++)
            {
                (blocks[i] as LevelBlockBehavior)?.OnBlockEnteredGate(collectedBlock, gate);
            }

            var gates = board.EnvironmentSpawner?.Gates;
            if (gates != null)
            {
                for (var i = 0; i < gates.Count; i++)
                {
                    gates[i].OnBlockEntered(collectedBlock);
                }
            }
        }

        var pitch = State.controller.IsAlive() ? State.controller!.collectStreak.Next(Time.UnscaledTime) : 1f;
        AudioController.PlaySound(BLOCK_DESTROY_SOUND, 1f, pitch);
    }

    private static void OnGameplayTimerFinished()
    {
        var board = LevelRepresentation;
        if (board != null && !board.AllBlocksCleared)
        {
            Flow?.GameOver(true, 0f);
        }
    }

    /// <summary>The level ended, won or lost: input off, a held block let go, the countdown held.</summary>
    public static void HandleGameEnd()
    {
        RaycastController.Disable();
        OnObjectReleased();
        AudioController.PlaySound(BLOCK_PICK_SOUND);
        GameplayTimer?.Pause(GameplayTimer.REASON_DEFAULT);
        ForEachEffect(static e => e.OnGameEnded());
        TutorialController.InterruptActive();
    }

    /// <summary>Progress is recorded by the session of the game flow; the save service hears that a save is due.</summary>
    public static void OnGameCompleted() => SaveController.MarkAsSaveIsRequired();

    public static void OnLevelFailed()
    {
    }

    public static void OnRevived(int seconds)
    {
        GameplayTimer?.AdjustTime(seconds);
        GameplayTimer?.Resume(GameplayTimer.REASON_DEFAULT);
        RaycastController.Enable();
        ForEachEffect(static e => e.OnRevived());
        TutorialController.ResumeAfterRevive();
    }

    private static void ForEachEffect(Action<BlockEffectBehavior> action)
    {
        var blocks = LevelRepresentation?.ActiveBlocks;
        if (blocks == null)
        {
            return;
        }

        for (var i = 0; i < blocks.Count; i++)
        {
            if (blocks[i] is LevelBlockBehavior block && block.HasActiveEffect())
            {
                foreach (var effect in block.Effects)
                {
                    action(effect);
                }
            }
        }
    }

    public static BlocksVisualsData? GetBlocksVisualsData() => State.skinData?.blocksVisualsData;

    public static string SelectedSkinID => State.skinData?.ID ?? LevelSkinData.DEFAULT_SKIN_ID;

    public static BlockData? GetBlockData(BlockType type)
    {
        var visuals = GetBlocksVisualsData();
        if (visuals == null)
        {
            Log.Error(MISSING_SKIN);
            return null;
        }

        return visuals.GetBlockData(type);
    }

    public static BlockColorData? GetBlockColorData(BlockColor color)
    {
        var visuals = GetBlocksVisualsData();
        if (visuals == null)
        {
            Log.Error(MISSING_SKIN);
            return null;
        }

        return visuals.GetColorData(color);
    }

    public static LevelBlockEffectData? GetEffectData(BlockEffectType type) => Database()?.GetEffectData(type);

    public static LevelGateEffectData? GetEffectData(GateEffectType type) => Database()?.GetEffectData(type);

    public static LevelInteractableObjectData? GetInteractableObject(InteractableObjectType type) => Database()?.GetInteractableObjectData(type);

    private static LevelDatabase? Database()
    {
        if (State.levelDatabase == null)
        {
            Log.Error(MISSING_DATABASE);
        }

        return State.levelDatabase;
    }
}
