using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Holds the picked block and, every physics step, moves it towards the ground point under the finger
/// through positions the movement grid accepts: sliding along walls, smoothing the motion and settling
/// onto the nearest cell. Linked blocks move with it at fixed offsets.
/// </summary>
public sealed class BlockMovementManager
{
    public const float MOVEMENT_STEP_SIZE = 0.1f;
    public const float MOVEMENT_SPEED = 30f;
    public const float MOVEMENT_SNAP_DISTANCE = 0.2f;
    public const Ease.Type MOVEMENT_PREDICTION_EASING = Ease.Type.Linear;

    /// <summary>The farthest the prediction goes in one physics step.</summary>
    public const float MAX_STEP_DISTANCE = 1.5f;

    public const float GROUND_RAY_DISTANCE = 100f;

    private LevelRepresentation? levelRepresentation;
    private LevelBlockBehavior? blockBehavior;
    private Vector3 touchOffset;
    private Vector3 lastAllowedPosition;
    private Vector3 targetPosition;
    private MovementMatrix? movementMatrix;
    private bool isBlockPicked;
    private readonly List<LinkedObjectData> linkedObjects = new();
    private readonly Ease.IEasingFunction easingFunction;

    public BlockMovementManager() => easingFunction = Ease.GetFunction(MOVEMENT_PREDICTION_EASING);

    /// <summary>1 shifted left by the index of the "Ground" layer; read when asked, since content names the layer at start-up.</summary>
    public static int GROUND_LAYER_MASK
    {
        get
        {
            var layer = LayerMask.NameToLayer("Ground");
            return layer < 0 ? 0 : 1 << layer;
        }
    }

    public LevelBlockBehavior? BlockBehavior => blockBehavior;

    public MovementMatrix? MovementMatrix => movementMatrix;

    public bool IsBlockPicked => isBlockPicked;

    public IReadOnlyList<LinkedObjectData> LinkedObjects => linkedObjects;

    public Vector3 TargetPosition => targetPosition;

    /// <summary>Ground point under the finger minus the block's position at the pick.</summary>
    public Vector3 TouchOffset => touchOffset;

    public Vector3 LastAllowedPosition => lastAllowedPosition;

    public void SetLevelRepresentation(LevelRepresentation level) => levelRepresentation = level;

    /// <summary>The ground point under a screen point.</summary>
    public static bool RaycastGround(Vector2 pointer, out Vector3 point)
    {
        point = default;
        var camera = Camera.Main;
        if (camera == null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(pointer);
        if (!PhysicsWorld.Raycast(ray, out var hit, GROUND_RAY_DISTANCE, GROUND_LAYER_MASK))
        {
            return false;
        }

        point = hit.Point;
        return true;
    }

    /// <summary>
    /// Every physics step: drag the held block towards the pointer. The prediction walks through each point
    /// the pointer passed since the last step, in order, within one step's reach, then the block is smoothed
    /// once: a quick drag around a corner is followed along the pointer's own path instead of the chord
    /// between two samples, which cuts through the walls and leaves the block behind.
    /// </summary>
    public void FixedUpdate(Vector2 pointer, IReadOnlyList<Vector2> path)
    {
        if (!isBlockPicked)
        {
            return;
        }

        var reach = MAX_STEP_DISTANCE;
        for (var i = 0; i < path.Count - 1 && reach > 0f; i++)
        {
            if (RaycastGround(path[i], out var passed))
            {
                // Sliding along a wall can go a little past the reach (each axis in turn); never below nothing.
                reach = MathF.Max(0f, reach - Predict(passed, reach));
            }
        }

        if (RaycastGround(pointer, out var point))
        {
            MoveToPosition(point, reach);
        }
    }

    /// <summary>Picks the block under the press; the grip is taken where the pointer went down.</summary>
    public void PickObject(LevelBlockBehavior block) => PickObject(block, InputController.PressPosition);

    public void PickObject(LevelBlockBehavior block, Vector2 pointer)
    {
        if (isBlockPicked || levelRepresentation == null || !RaycastGround(pointer, out var hit))
        {
            return;
        }

        var p = block.Transform.Position;
        Hold(block, new Vector3(hit.X - p.X, 0f, hit.Z - p.Z));
        MoveToPosition(hit);
    }

    /// <summary>Picks a block without a touch: it stays where it is until moved.</summary>
    public void Enable(LevelBlockBehavior block)
    {
        if (isBlockPicked || levelRepresentation == null)
        {
            return;
        }

        Hold(block, Vector3.Zero);
    }

    private void Hold(LevelBlockBehavior block, Vector3 offset)
    {
        isBlockPicked = true;
        touchOffset = offset;
        blockBehavior = block;
        if (movementMatrix == null)
        {
            movementMatrix = new MovementMatrix(levelRepresentation!, block);
        }
        else
        {
            movementMatrix.Rebuild(levelRepresentation!, block);
        }

        var p = block.Transform.Position;
        lastAllowedPosition = p + touchOffset;
        targetPosition = p;
        movementMatrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
    }

    public void LinkObjects(List<LevelBlockBehavior> blocks)
    {
        if (!isBlockPicked || blockBehavior == null || movementMatrix == null)
        {
            return;
        }

        var origin = blockBehavior.Transform.Position;
        foreach (var block in blocks)
        {
            if (block == blockBehavior)
            {
                continue;
            }

            var p = block.Transform.Position;
            linkedObjects.Add(new LinkedObjectData(block, new Vector3(p.X - origin.X, 0f, p.Z - origin.Z)));
            movementMatrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
        }
    }

    private bool Allowed(float x, float z) =>
        movementMatrix!.IsMovementAllowed(blockBehavior!.Figure, new Vector3(x - touchOffset.X, -touchOffset.Y, z - touchOffset.Z), linkedObjects);

    private void Accept(float x, float z)
    {
        lastAllowedPosition = new Vector3(x, 0f, z);
        targetPosition = new Vector3(x - touchOffset.X, -touchOffset.Y, z - touchOffset.Z);
    }

    /// <summary>
    /// Walks from the last allowed point towards the touch in steps of 0.1, accepting only positions the grid
    /// admits, then eases the block towards the target (onto the cell when close to one).
    /// </summary>
    public void MoveToPosition(Vector3 touchPosition) => MoveToPosition(touchPosition, MAX_STEP_DISTANCE);

    private void MoveToPosition(Vector3 touchPosition, float reach)
    {
        if (!isBlockPicked || blockBehavior == null || movementMatrix == null)
        {
            return;
        }

        // Kept as given: how far the finger is past where the block could follow is shown on the block.
        var pointer = touchPosition;
        Predict(touchPosition, reach);
        Smooth(pointer);
    }

    /// <summary>The prediction towards one touch point, going at most the reach; returns how far the finger point moved.</summary>
    private float Predict(Vector3 touchPosition, float reach)
    {
        if (blockBehavior == null || movementMatrix == null)
        {
            return 0f;
        }

        // The target itself is brought within reach: a flick far across the board is followed over
        // several steps, so no single step jumps over an occupied cell.
        var start = lastAllowedPosition;
        var toTouch = touchPosition - lastAllowedPosition;
        var distance = toTouch.Length();
        if (distance > reach)
        {
            touchPosition = lastAllowedPosition + toTouch * (reach / distance);
            distance = reach;
        }

        var n = (int)MathF.Ceiling(distance / MOVEMENT_STEP_SIZE);
        var zBlocked = false;
        var xBlocked = false;
        for (var i = 0; i < n; i++)
        {
            var t = Mathf.Clamp01(easingFunction.Interpolate((i + 1) / (float)n));
            var l = lastAllowedPosition;
            var qx = l.X + (touchPosition.X - l.X) * t;
            var qz = l.Z + (touchPosition.Z - l.Z) * t;
            if (Allowed(qx, qz))
            {
                if (!zBlocked && !xBlocked)
                {
                    Accept(qx, qz);
                }

                continue;
            }

            if (!Allowed(l.X, qz))
            {
                zBlocked = true;
            }

            if (!zBlocked)
            {
                Accept(l.X, qz);
            }

            var z = zBlocked ? lastAllowedPosition.Z : qz;
            if (xBlocked || !Allowed(qx, z))
            {
                if (zBlocked)
                {
                    break;
                }

                xBlocked = true;
                continue;
            }

            Accept(qx, z);
            xBlocked = false;
        }

        return Vector3.Distance(start, lastAllowedPosition);
    }

    /// <summary>
    /// Eases the block towards the target, onto the cell when close to one, places the linked blocks, and tells
    /// the block how far <paramref name="pointer"/> pulls past where it could follow.
    /// </summary>
    private void Smooth(Vector3 pointer)
    {
        var grid = new Vector3(MathF.Round(targetPosition.X, MidpointRounding.ToEven), 0f, MathF.Round(targetPosition.Z, MidpointRounding.ToEven));
        var r = Mathf.Clamp01(Time.FIXED_DELTA_TIME * MOVEMENT_SPEED);
        var transform = blockBehavior!.Transform;
        if (Vector3.Distance(targetPosition, grid) < MOVEMENT_SNAP_DISTANCE)
        {
            transform.Position = Vector3.Lerp(transform.Position, grid, r);
            lastAllowedPosition = transform.Position + touchOffset;
        }
        else
        {
            transform.Position = Vector3.Lerp(transform.Position, targetPosition, r);
        }

        PlaceLinked();
        blockBehavior.OnPulled(pointer - touchOffset - targetPosition);
    }

    private void PlaceLinked()
    {
        var origin = blockBehavior!.Transform.Position;
        for (var i = 0; i < linkedObjects.Count; i++)
        {
            if (linkedObjects[i].Block is LevelBlockBehavior linked)
            {
                linked.Transform.Position = origin + linkedObjects[i].Offset;
            }
        }
    }

    /// <summary>
    /// Puts the block exactly on the cell under it. When that cell does not fit, the cell of the target,
    /// which the prediction tested, is taken instead, so the block never rests where nothing was tested.
    /// </summary>
    public void SnapToClosestPosition()
    {
        if (!isBlockPicked || blockBehavior == null || movementMatrix == null)
        {
            return;
        }

        var transform = blockBehavior.Transform;
        var from = transform.Position;
        var cell = movementMatrix.WorldToGridPosition(transform.Position);
        if (!TrySnap(cell))
        {
            Log.Warning("Can't snap figure " + cell + " " + transform.Position);
            var fallback = movementMatrix.WorldToGridPosition(targetPosition);
            if (!TrySnap(fallback))
            {
                transform.Position = targetPosition;
                PlaceLinked();
            }
        }

        blockBehavior.OnSnapped(from);
        for (var i = 0; i < linkedObjects.Count; i++)
        {
            (linkedObjects[i].Block as LevelBlockBehavior)?.OnSnapped(from + linkedObjects[i].Offset);
        }
    }

    private bool TrySnap(Vector2Int cell)
    {
        if (cell.x < 0)
        {
            return false;
        }

        var position = new Vector3(cell.x, 0f, cell.y);
        if (!movementMatrix!.IsMovementAllowed(blockBehavior!.Figure, position))
        {
            return false;
        }

        blockBehavior.Transform.Position = position;
        PlaceLinked();
        return true;
    }

    public void ReleaseObject()
    {
        if (!isBlockPicked || blockBehavior == null)
        {
            return;
        }

        if (movementMatrix != null)
        {
            movementMatrix.OverrideFigureStatus(blockBehavior.Figure, blockBehavior.MatrixPosition, MovementMatrix.STATUS_OCCUPIED);
            var origin = blockBehavior.Transform.Position;
            foreach (var linked in linkedObjects)
            {
                if (linked.Block is LevelBlockBehavior block)
                {
                    block.Transform.Position = origin + linked.Offset;
                    movementMatrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_OCCUPIED);
                }
            }
        }

        linkedObjects.Clear();
        blockBehavior = null;
        isBlockPicked = false;
    }

    /// <summary>Logs the grid of the current pick.</summary>
    public void DebugMatrix()
    {
        if (movementMatrix != null)
        {
            LogManager.Log(movementMatrix.ToText());
        }
    }
}
