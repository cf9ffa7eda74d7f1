/*
 * Turns a level's element list into the board's walls, corners, gates and floor. The constructor
 * sorts the elements into a matrix of records, one per cell, which the later steps share.
 * SpawnBorders then runs in a fixed order: shape each wall or gate cell, join straight runs into
 * single pieces, instantiate, merge the static pieces, lay the ground and link the gates. Bounds
 * and floor cells are collected while spawning. Afterwards the spawner answers exit queries by
 * passing a block and the gates stored in the matrix to the shared exit rule.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Builds the static frame of a level around and under its grid (floor tiles, obstacles, walls, corners,
/// gates), records the board's bounds, links the gates clockwise, and answers through which gates a block
/// could leave right now.
/// </summary>
public sealed class EnvironmentSpawner
{
    /// <summary>
    /// The offsets are a quarter of a cell. A straight wall or gate is moved by one of them away
    /// from its open side, towards the playing field.
    /// </summary>
    public readonly Vector3 RIGHT_BOTTOM_OFFSET;
    public readonly Vector3 RIGHT_TOP_OFFSET;
    public readonly Vector3 LEFT_BOTTOM_OFFSET;
    public readonly Vector3 LEFT_TOP_OFFSET;
    public readonly Vector3 RIGHT_OFFSET;
    public readonly Vector3 LEFT_OFFSET;
    public readonly Vector3 TOP_OFFSET;
    public readonly Vector3 BOTTOM_OFFSET;

    private const float PI_HALF = 1.5707964f;
    private const float PI_TWO = 6.2831855f;

    private readonly LevelRepresentation levelRepresentation;
    private readonly EnvironmentData data;
    private readonly Transform? parentTransform;
    private readonly LevelData levelData;
    private readonly Vector2Int size;
    /// <summary>
    /// Indexed by cell x and y, where y runs along world z. A cell without an element stays null,
    /// which the neighbour tests treat like an empty one.
    /// </summary>
    private readonly BorderData?[,] bordersMatrix;
    /// <summary>
    /// The minima start at 2^31 and the maxima at -2^31, so the first placed piece replaces them
    /// all and HasBounds is false until then. The Y in these names is world z.
    /// </summary>
    private float minYPosition = 2147483648f;
    private float maxYPosition = -2147483648f;
    private float minXPosition = 2147483648f;
    private float maxXPosition = -2147483648f;
    private readonly List<GateBehavior> gates = new();
    /// <summary>
    /// Pieces waiting to be merged into the board's meshes. Gates and the ground collider are
    /// spawned without being added here.
    /// </summary>
    private readonly List<SceneObject> staticPieces = new();
    private readonly List<Vector2Int> floorCells = new();
    private List<MeshRenderer> mergedRenderers = new();

    public EnvironmentSpawner(LevelRepresentation levelRepresentation)
    {
        RIGHT_BOTTOM_OFFSET = new Vector3(0.25f, 0f, -0.25f);
        RIGHT_TOP_OFFSET = new Vector3(0.25f, 0f, 0.25f);
        LEFT_BOTTOM_OFFSET = new Vector3(-0.25f, 0f, -0.25f);
        LEFT_TOP_OFFSET = new Vector3(-0.25f, 0f, 0.25f);
        RIGHT_OFFSET = new Vector3(0.25f, 0f, 0f);
        LEFT_OFFSET = new Vector3(-0.25f, 0f, 0f);
        TOP_OFFSET = new Vector3(0f, 0f, 0.25f);
        BOTTOM_OFFSET = new Vector3(0f, 0f, -0.25f);

        this.levelRepresentation = levelRepresentation;
        // Without environment data all templates are null: the passes still run and fill bounds
        // and floor cells, but instantiate nothing.
        data = levelRepresentation.EnvironmentData ?? new EnvironmentData();
        parentTransform = levelRepresentation.LevelTransform?.Transform;
        levelData = levelRepresentation.LevelData;
        size = levelData.size;
        bordersMatrix = new BorderData?[size.x, size.y];
        foreach (var element in levelData.levelElements)
        {
            var p = element.position;
            // Elements outside the level's size are dropped. If two share a cell, the later one in
            // the list wins.
            if (p.x >= 0 && p.y >= 0 && p.x < size.x && p.y < size.y)
            {
                bordersMatrix[p.x, p.y] = new BorderData(element);
            }
        }
    }

    public IReadOnlyList<GateBehavior> Gates => gates;

    public BorderData?[,] BordersMatrix => bordersMatrix;

    /// <summary>The cells that got a floor tile, in spawn order.</summary>
    public IReadOnlyList<Vector2Int> FloorCells => floorCells;

    /// <summary>The few renderers that draw the floor, frame and obstacles once <see cref="SpawnBorders"/> has run; the shadow last.</summary>
    public IReadOnlyList<MeshRenderer> MergedRenderers => mergedRenderers;

    /// <summary>
    /// Measured between the origins of wall and corner pieces, not their outer edges, and flat in
    /// y. Check HasBounds first, since with nothing placed the size comes out negative.
    /// </summary>
    public Bounds GetBounds() => new(
        new Vector3((minXPosition + maxXPosition) * 0.5f, 0f, (minYPosition + maxYPosition) * 0.5f),
        new Vector3(maxXPosition - minXPosition, 0f, maxYPosition - minYPosition));

    /// <summary>Whether at least one corner or wall piece was placed (the bounds mean something).</summary>
    public bool HasBounds => minXPosition <= maxXPosition;

    public BorderData? GetMatrixElement(Vector2 position, bool skipOutOfBoundsLog)
    {
        // The upper limit is the last cell's centre, so in a level 5 wide x = 4.5 is already
        // outside; within the limits a fraction is cut off, 1.7 reading cell 1. Null can also mean
        // a cell without an element.
        if (position.X < 0 || position.Y < 0 || position.X > size.x - 1 || position.Y > size.y - 1)
        {
            if (!skipOutOfBoundsLog)
            {
                Log.Error($"Requested element with position {position} is outside of the level's bounds");
            }

            return null;
        }

        return bordersMatrix[(int)position.X, (int)position.Y];
    }

    /// <summary>
    /// The quiet lookup for the passes: outside the matrix it returns null, so the world beyond the
    /// edge counts as unfilled without special cases.
    /// </summary>
    private BorderData? At(int x, int y) => x >= 0 && y >= 0 && x < size.x && y < size.y ? bordersMatrix[x, y] : null;

    private BorderData? At(Vector2Int p) => At(p.x, p.y);

    public bool IsGate(Vector2Int position) => At(position)?.Type == ElementType.Gate;

    public bool IsBorder(Vector2Int position) => At(position)?.Type == ElementType.Border;

    public bool IsWithinLevelBounds(Vector2Int position) => position.x >= 0 && position.y >= 0 && position.x <= size.x - 1 && position.y <= size.y - 1;

    public bool IsWithinLevelBounds(Vector2 position) => position.X >= 0 && position.Y >= 0 && position.X <= size.x - 1 && position.Y <= size.y - 1;

    private bool IsFilled(int x, int y)
    {
        // Obstacles, tiles and blocks count as filled just like walls; only a missing record or
        // the Empty type marks the outside.
        var r = At(x, y);
        return r != null && r.Type != ElementType.Empty;
    }

    private bool IsWallLike(int x, int y)
    {
        var r = At(x, y);
        return r != null && (r.Type == ElementType.Border || r.Type == ElementType.Gate);
    }

    /// <summary>Builds the floor, obstacles, walls, corners and gates, then links the gates clockwise.</summary>
    public void SpawnBorders(LevelElementData[] levelElements)
    {
        // Shapes must be complete for the whole matrix before runs are joined, because joining
        // asks neighbours whether they are corners and whether these are convex. Spawning in turn
        // reads the positions and sizes that joining computes.
        ShapePass();
        UnificationPass();
        SpawnPass();
        // Comes after spawning, when the pieces have been stretched and tiles have been given
        // their look, so the merged meshes take in the final state.
        mergedRenderers = StaticBoardBuilder.Build(parentTransform, staticPieces, floorCells, data.boardShadowMaterial);
        SpawnGround();
        SortAndLinkGatesClockwise();
    }

    private void ShapePass()
    {
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                var record = bordersMatrix[x, y];
                if (record == null)
                {
                    continue;
                }

                // Only walls turn into corners; a gate with neighbours on both axes is still
                // shaped as a straight piece.
                if (record.Type == ElementType.Border && IsCornerCell(x, y))
                {
                    record.SetCornerState(true);
                    // The order matters: CornerOffset also sets the convex state, and the rotation
                    // on the next line reads both that and the stored offset.
                    record.InitOffset(CornerOffset(record, x, y));
                    record.InitRotation(new Vector3(0f, CornerRotation(record.Offset, record.IsConvex), 0f));
                }
                else if (record.Type == ElementType.Border || record.Type == ElementType.Gate)
                {
                    record.SetCornerState(false);
                    // Sets the horizontal state that the rotation below depends on. Wall pieces
                    // are long along local z, so a horizontal run needs a quarter turn.
                    StraightOffset(record, x, y);
                    record.InitRotation(record.IsHorizonal ? new Vector3(0f, 90f, 0f) : Vector3.Zero);
                }
            }
        }
    }

    /// <summary>
    /// A corner has a wall or gate beside it on both axes; neighbours on one axis alone make a
    /// straight piece.
    /// </summary>
    private bool IsCornerCell(int x, int y) =>
        (IsWallLike(x + 1, y) || IsWallLike(x - 1, y)) && (IsWallLike(x, y + 1) || IsWallLike(x, y - 1));

    /// <summary>
    /// Picks the two arms of the corner, then looks at the diagonal cell opposite them. For a wall
    /// at (0, 0) with walls at (1, 0) and (0, 1), cell (-1, -1) is unfilled, so the corner is
    /// convex and moves by (0.25, 0, 0.25). With three or four arms the first matching pair
    /// decides.
    /// </summary>
    private Vector3 CornerOffset(BorderData record, int x, int y)
    {
        bool right = IsWallLike(x + 1, y), left = IsWallLike(x - 1, y), top = IsWallLike(x, y + 1), bottom = IsWallLike(x, y - 1);
        if (right && top)
        {
            return Corner(record, IsFilled(x - 1, y - 1), LEFT_BOTTOM_OFFSET, RIGHT_TOP_OFFSET);
        }

        if (right && bottom)
        {
            return Corner(record, IsFilled(x - 1, y + 1), LEFT_TOP_OFFSET, RIGHT_BOTTOM_OFFSET);
        }

        if (left && top)
        {
            return Corner(record, IsFilled(x + 1, y - 1), RIGHT_BOTTOM_OFFSET, LEFT_TOP_OFFSET);
        }

        if (left && bottom)
        {
            return Corner(record, IsFilled(x + 1, y + 1), RIGHT_TOP_OFFSET, LEFT_BOTTOM_OFFSET);
        }

        return Vector3.Zero;
    }

    private static Vector3 Corner(BorderData record, bool diagonalFilled, Vector3 concave, Vector3 convex)
    {
        // Records the convex state as a side effect while choosing the offset: a filled diagonal
        // means the field wraps around the outside of the bend, making it concave.
        record.InitConvexState(!diagonalFilled);
        return diagonalFilled ? concave : convex;
    }

    /// <summary>
    /// One offset can come from a convex corner or from a concave one with the opposite arms, so
    /// the offset alone is not enough: the two cases are half a turn apart, for instance 90 and 270
    /// degrees.
    /// </summary>
    private float CornerRotation(Vector3 offset, bool convex)
    {
        if (Same(offset, RIGHT_TOP_OFFSET))
        {
            return convex ? 90f : 270f;
        }

        if (Same(offset, RIGHT_BOTTOM_OFFSET))
        {
            return convex ? 180f : 0f;
        }

        if (Same(offset, LEFT_BOTTOM_OFFSET))
        {
            return convex ? 270f : 90f;
        }

        if (Same(offset, LEFT_TOP_OFFSET))
        {
            return convex ? 0f : 180f;
        }

        return 0f;
    }

    /// <summary>
    /// Tolerates a distance of up to about 0.00001, the root of the limit, far below the half cell
    /// between neighbouring corner offsets.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// The first unfilled side, tried as right, left, top, bottom, decides both the shift and the
    /// run's direction. A wall at x = 5 in a level 6 wide has nothing to its right, so it moves to
    /// 4.75 and runs vertically. GetGateDirection tests in the same order; keep the two alike, or a
    /// gate would point away from the side it was shifted from.
    /// </summary>
    private void StraightOffset(BorderData record, int x, int y)
    {
        if (!IsFilled(x + 1, y))
        {
            record.InitOffset(LEFT_OFFSET);
            record.InitHorizonalState(false);
        }
        else if (!IsFilled(x - 1, y))
        {
            record.InitOffset(RIGHT_OFFSET);
            record.InitHorizonalState(false);
        }
        else if (!IsFilled(x, y + 1))
        {
            record.InitOffset(BOTTOM_OFFSET);
            record.InitHorizonalState(true);
        }
        else if (!IsFilled(x, y - 1))
        {
            record.InitOffset(TOP_OFFSET);
            record.InitHorizonalState(true);
        }
        else
        {
            // Enclosed on all four sides, the piece stays on its cell's centre and its horizontal
            // state is left as it was.
            record.InitOffset(Vector3.Zero);
        }
    }

    /// <summary>The side on which the playfield ends next to a gate cell; None when it has no open side.</summary>
    public GateDirection.Type GetGateDirection(Vector2Int p)
    {
        if (!IsFilled(p.x + 1, p.y))
        {
            return GateDirection.Type.Right;
        }

        if (!IsFilled(p.x - 1, p.y))
        {
            return GateDirection.Type.Left;
        }

        if (!IsFilled(p.x, p.y + 1))
        {
            return GateDirection.Type.Top;
        }

        return !IsFilled(p.x, p.y - 1) ? GateDirection.Type.Bottom : GateDirection.Type.None;
    }

    private void UnificationPass()
    {
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                var record = bordersMatrix[x, y];
                if (record != null && (record.Type == ElementType.Gate || (record.Type == ElementType.Border && !record.IsCorner)))
                {
                    UnifyNeigbouringElements(record);
                }
            }
        }
    }

    private void UnifyNeigbouringElements(BorderData e)
    {
        if (e.IsUnified)
        {
            return;
        }

        // This record stands for the whole run and is the one spawned; Collect marks the others as
        // joined but not to be spawned.
        e.InitUnifiedState(true);
        e.InitShouldBeSpawned(true);
        var isGate = e.Type == ElementType.Gate;
        if (isGate)
        {
            e.SetGateDirection(GetGateDirection(e.Position));
        }

        var run = new List<BorderData> { e };
        var forward = e.IsHorizonal ? new Vector2Int(1, 0) : new Vector2Int(0, 1);
        Collect(e, run, forward);
        Collect(e, run, new Vector2Int(-forward.x, -forward.y));
        // The backward search appends its cells after the forward ones, so the run is sorted to
        // make its ends the true first and last cells.
        if (e.IsHorizonal)
        {
            run.Sort(static (a, b) => a.Position.x.CompareTo(b.Position.x));
        }
        else
        {
            run.Sort(static (a, b) => a.Position.y.CompareTo(b.Position.y));
        }

        var first = run[0].Position;
        var last = run[^1].Position;
        float shift = 0f, extra = 0f;
        if (!isGate)
        {
            // A concave corner is shifted away from its arms, leaving half a cell open before it,
            // so the wall grows by 0.5 and its centre moves by 0.25 that way. Cells 2 to 4 with
            // such a corner at 5 give centre 3.25 and length 3.5, covering 1.5 to 5. With concave
            // corners at both ends the shifts cancel and the length grows by 1. Gates are not
            // lengthened; TryHalfWall fills the space beside them.
            var beyond = At(last + forward);
            if (beyond != null && beyond.Type == ElementType.Border && beyond.IsCorner && !beyond.IsConvex)
            {
                shift = 0.25f;
                extra = 0.5f;
            }

            var before = At(first - forward);
            if (before != null && before.Type == ElementType.Border && before.IsCorner && !before.IsConvex)
            {
                shift -= 0.25f;
                extra += 0.5f;
            }
        }

        // The middle of the run along its direction, still without the sideways offset, which
        // SpawnPass adds.
        e.InitSpawnPosition(e.IsHorizonal
            ? new Vector3(first.x + (last.x - first.x) * 0.5f + shift, 0f, e.Position.y)
            : new Vector3(e.Position.x, 0f, first.y + (last.y - first.y) * 0.5f + shift));
        e.SetUnifiedElements(run);
        e.InitSpawnSize(run.Count + extra);
    }

    /// <summary>
    /// Walks outward from the starting cell and takes cells until one is missing, of another type,
    /// a corner or already joined. Gates also stop at a change of colour, so two touching gates of
    /// different colours stay separate. The walk ends at the matrix edge at the latest, where the
    /// lookup gives null.
    /// </summary>
    private void Collect(BorderData e, List<BorderData> run, Vector2Int direction)
    {
        for (var k = 1; ; k++)
        {
            var cell = At(e.Position + direction * k);
            if (cell == null || cell.Type != e.Type || cell.IsCorner || cell.IsUnified
                || (e.Type == ElementType.Gate && cell.LevelElementData.blockColor != e.LevelElementData.blockColor))
            {
                return;
            }

            run.Add(cell);
            cell.InitUnifiedState(true);
            cell.InitShouldBeSpawned(false);
        }
    }

    private void SpawnPass()
    {
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                var record = bordersMatrix[x, y];
                if (record == null)
                {
                    continue;
                }

                // Joined cells that are not the run's representative match no case, so a run of
                // four walls yields one piece.
                switch (record.Type)
                {
                    case ElementType.Border when record.IsCorner:
                        SpawnCorner(new Vector3(x + record.Offset.X, record.Offset.Y, y + record.Offset.Z), record.Rotation, record.IsConvex);
                        if (!record.IsConvex)
                        {
                            // Concave corners leave half-cell gaps towards neighbours that cannot
                            // stretch to meet them.
                            SpawnExtraBordersIfNeeded(record);
                        }

                        break;
                    case ElementType.Border when record.ShoulBeSpawned:
                        SpawnBorderElement(record.SpawnPosition + record.Offset, record.Rotation, record.SpawnSize);
                        break;
                    case ElementType.Gate when record.ShoulBeSpawned:
                        if (record.GateDirection == GateDirection.Type.None)
                        {
                            // A gate with no open side cannot point anywhere: it stands as a plain wall.
                            Log.Error($"[EnvironmentSpawner]: Gate at {record.Position} has no side open to the outside; it is built as a wall.");
                            SpawnBorderElement(record.SpawnPosition + record.Offset, record.Rotation, record.SpawnSize);
                        }
                        else
                        {
                            SpawnGate(record, record.SpawnPosition + record.Offset, record.Rotation, record.SpawnSize);
                        }

                        break;
                    case ElementType.Obstacle:
                        SpawnStatic(data.innerObstacleTemplate, new Vector3(x, 0f, y), Vector3.Zero);
                        // An obstacle gets a floor tile as well, so its cell counts as floor like
                        // those around it.
                        SpawnTile(x, y);
                        break;
                    case ElementType.InnerTile:
                    case ElementType.Block:
                    case ElementType.InteractableObject:
                        SpawnTile(x, y);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A missing template yields null rather than an error, so callers have to check before using
    /// the piece.
    /// </summary>
    private SceneObject? Spawn(Prefab? template, Vector3 position, Vector3 rotation)
    {
        if (template == null)
        {
            return null;
        }

        return template.Instantiate(position, Mathf.Euler(rotation), parentTransform);
    }

    /// <summary>A piece that never moves: drawn through the board's merged meshes.</summary>
    private SceneObject? SpawnStatic(Prefab? template, Vector3 position, Vector3 rotation)
    {
        var piece = Spawn(template, position, rotation);
        if (piece != null)
        {
            // The list keeps a reference, so stretching the piece after this call still reaches
            // the merged mesh.
            staticPieces.Add(piece);
        }

        return piece;
    }

    private void SpawnTile(int x, int y)
    {
        // Recorded even when there is no tile template, because the shadow and the backdrop work
        // from the cells and not from the tile objects.
        floorCells.Add(new Vector2Int(x, y));
        var tile = SpawnStatic(data.innerTileTemplate, new Vector3(x, 0f, y), Vector3.Zero);
        tile?.GetComponent<CheckerTile>()?.Apply();
    }

    private void SpawnCorner(Vector3 position, Vector3 rotation, bool isConvex)
    {
        SpawnStatic(data.cornerTemplate, position, rotation);
        // Uses the position whether or not a corner template exists, so the bounds depend on the
        // level's layout alone.
        ExtendBounds(position);
        SpawnStatic(isConvex ? data.cornerInnerGroundConvex : data.cornerInnerGroundConcave, position, rotation);
    }

    private void SpawnBorderElement(Vector3 position, Vector3 rotation, float length)
    {
        var wall = SpawnStatic(data.borderTemplate, position, rotation);
        if (wall != null)
        {
            Stretch(wall, length);
        }

        SpawnInnerGround(position, rotation, length);
        ExtendBounds(position);
    }

    /// <summary>
    /// Brings a piece to its length in cells along local z, through its slicer if it has one,
    /// otherwise by plain scaling. The plain path replaces the z scale, so the template must be one
    /// unit long.
    /// </summary>
    private static void Stretch(SceneObject piece, float length)
    {
        var slicer = piece.GetComponentInChildren<ModelSlicer>(true);
        if (slicer != null)
        {
            slicer.Init();
            slicer.ApplyScaling(new Vector3(1f, 1f, length));
        }
        else
        {
            var s = piece.Transform.LocalScale;
            piece.Transform.LocalScale = new Vector3(s.X, s.Y, length);
        }
    }

    private void SpawnInnerGround(Vector3 position, Vector3 rotation, float length)
    {
        var strip = SpawnStatic(data.borderInnerGround, position + GetBorderInnerTileOffset(position, rotation), rotation);
        if (strip != null)
        {
            var s = strip.Transform.LocalScale;
            strip.Transform.LocalScale = new Vector3(s.X, s.Y, length);
        }
    }

    /// <summary>The strip lies an eighth of a cell further towards the playing field than its wall.</summary>
    public static Vector3 GetBorderInnerTileOffset(Vector3 position, Vector3 rotation)
    {
        float f;
        // A turned piece runs along x, so its shift shows in z; an unturned one shows it in x. A
        // fraction of 0.25 means it was moved in the positive direction, 0.75 in the negative: a
        // wall at 4.75 gets its strip at 4.625. Quarters are exact in binary, which lets the
        // comparison be exact.
        if (rotation.Y != 0f)
        {
            f = position.Z % 1f;
            return f == 0.25f ? new Vector3(0f, 0f, 0.125f) : f == 0.75f ? new Vector3(0f, 0f, -0.125f) : Vector3.Zero;
        }

        f = position.X % 1f;
        return f == 0.25f ? new Vector3(0.125f, 0f, 0f) : f == 0.75f ? new Vector3(-0.125f, 0f, 0f) : Vector3.Zero;
    }

    private void SpawnExtraBordersIfNeeded(BorderData corner)
    {
        var p = corner.Position;
        var o = corner.Offset;
        TryHalfWall(p, o, new Vector2Int(-1, 0), LEFT_OFFSET, new Vector3(0f, 90f, 0f));
        TryHalfWall(p, o, new Vector2Int(1, 0), RIGHT_OFFSET, new Vector3(0f, 90f, 0f));
        TryHalfWall(p, o, new Vector2Int(0, -1), BOTTOM_OFFSET, Vector3.Zero);
        TryHalfWall(p, o, new Vector2Int(0, 1), TOP_OFFSET, Vector3.Zero);
    }

    private void TryHalfWall(Vector2Int p, Vector3 o, Vector2Int step, Vector3 d, Vector3 rotation)
    {
        var neighbour = At(p + step);
        // A plain wall next to the corner already grew to reach it in UnifyNeigbouringElements, so
        // only a gate or another corner needs filling. For a corner at (5, 3) shifted by (-0.25,
        // 0, -0.25) with a gate to its right, the half wall is centred at (5.25, 0, 2.75) and
        // covers x 5 to 5.5, where the gate begins.
        if (neighbour != null && (neighbour.IsCorner || neighbour.Type == ElementType.Gate))
        {
            SpawnBorderElement(new Vector3(p.x + o.X + 2 * d.X, o.Y + 2 * d.Y, p.y + o.Z + 2 * d.Z), rotation, 0.5f);
        }
    }

    private void SpawnGate(BorderData record, Vector3 position, Vector3 rotation, float length)
    {
        // Spawned outside the static list, so the gate keeps its own renderers and is not merged
        // into the board.
        var obj = Spawn(data.gateTemplate, position, rotation);
        var gate = obj?.GetComponentInChildren<GateBehavior>(true);
        if (obj == null || gate == null)
        {
            Log.Error($"[EnvironmentSpawner]: The gate template carries no gate; the gate at {record.Position} is built as a wall.");
            if (obj != null)
            {
                // The useless instance is removed before a wall takes its place, as otherwise both
                // would stand on the same spot.
                SceneObject.DestroyImmediate(obj);
            }

            SpawnBorderElement(position, rotation, length);
            return;
        }

        Stretch(obj, length);
        gate.Init(record);
        ColorSymbolBehavior.AttachToGate(gate, length);
        var effects = record.LevelElementData.gateEffects;
        if (effects != null)
        {
            foreach (var entry in effects)
            {
                // Null entries and entries of type None are passed over, so a level may hold blank
                // effect slots.
                if (entry == null || entry.type == GateEffectType.None)
                {
                    continue;
                }

                var effectData = LevelController.GetEffectData(entry.type);
                if (effectData?.behavior == null)
                {
                    // Logged by the lookup when the entry is missing; an entry without a template cannot apply either.
                    if (effectData != null)
                    {
                        Log.Error($"[EnvironmentSpawner]: Gate effect {entry.type} has no template; skipped.");
                    }

                    continue;
                }

                GateEffectBehavior.ApplyEffect(effectData.behavior, gate, entry.type, entry);
            }
        }

        // Each cell of the run points to the one gate object, so an exit test finds it whichever
        // of its cells a block lines up with.
        foreach (var member in record.UnifiedElements)
        {
            member.SetGateBehavior(gate);
        }

        gates.Add(gate);
        // A gate gets its floor strip like a wall but does not extend the bounds, which come from
        // walls and corners.
        SpawnInnerGround(position, rotation, length);
    }

    private void SpawnGround()
    {
        if (data.groundTemplate == null)
        {
            return;
        }

        // Without any wall or corner the centre of the cell grid is used instead, 2.5 for a level
        // 6 wide.
        var centre = HasBounds ? GetBounds().Center : new Vector3((size.x - 1) * 0.5f, 0f, (size.y - 1) * 0.5f);
        Spawn(data.groundTemplate, new Vector3(centre.X, 0f, centre.Z), Vector3.Zero);
    }

    private void ExtendBounds(Vector3 position)
    {
        // Minimum and maximum are tested independently because the first position has to set both.
        if (position.X < minXPosition)
        {
            minXPosition = position.X;
        }

        if (position.X > maxXPosition)
        {
            maxXPosition = position.X;
        }

        if (position.Z < minYPosition)
        {
            minYPosition = position.Z;
        }

        if (position.Z > maxYPosition)
        {
            maxYPosition = position.Z;
        }
    }

    /// <summary>The angle of a cell seen from the centre: 0 straight above, growing clockwise.</summary>
    public static float AngleTopClockwise(Vector2 p, Vector2 c)
    {
        // Atan2 counts anticlockwise from the right; subtracting it from a quarter turn starts at
        // the top and reverses the sense. A cell above gives 0, one to the right half pi, one
        // below pi.
        var angle = (PI_HALF - MathF.Atan2(p.Y - c.Y, p.X - c.X)) % PI_TWO;
        // The remainder keeps the sign of its left side, so a cell to the left gives minus half pi
        // and is lifted to one and a half pi.
        return angle < 0f ? angle + PI_TWO : angle;
    }

    private void SortAndLinkGatesClockwise()
    {
        if (gates.Count == 0)
        {
            return;
        }

        var c = new Vector2((bordersMatrix.GetLength(0) - 1) * 0.5f, (bordersMatrix.GetLength(1) - 1) * 0.5f);
        gates.Sort((a, b) =>
        {
            var pa = new Vector2(a.Data!.Position.x, a.Data.Position.y);
            var pb = new Vector2(b.Data!.Position.x, b.Data.Position.y);
            var byAngle = AngleTopClockwise(pa, c).CompareTo(AngleTopClockwise(pb, c));
            if (byAngle != 0)
            {
                return byAngle;
            }

            // Gates at the same angle are ordered from the centre outward, then by instance id.
            // List.Sort does not keep equal items in order, so without these steps the ring could
            // vary.
            var byDistance = Vector2.DistanceSquared(pa, c).CompareTo(Vector2.DistanceSquared(pb, c));
            return byDistance != 0 ? byDistance : a.InstanceId.CompareTo(b.InstanceId);
        });

        if (gates.Count < 2)
        {
            return;
        }

        var n = gates.Count;
        for (var i = 0; i < n; i++)
        {
            // Passes the next and the previous gate, wrapping at the ends: of four gates, gate 0
            // gets 1 and 3. Adding n keeps the index from going negative.
            gates[i].LinkGatesInClockwiseOrder(gates[(i + 1) % n], gates[(i - 1 + n) % n]);
        }
    }

    public bool IsFigureBlocked(LevelFigure figure, Vector2Int position, MovementMatrix movementMatrix) =>
        ExitRule.IsFigureBlocked(figure, position, movementMatrix);

    public bool IsMovementBlocked(Vector2Int position, LevelFigure figure, Vector2Int offsetPosition, int steps, MovementMatrix movementMatrix) =>
        ExitRule.IsMovementBlocked(position, figure, offsetPosition, steps, movementMatrix);

    /// <summary>The (side, gate) pairs through which the block could leave now, in side order; lazy, without allocating.</summary>
    public NearGatesSequence NearGates(LevelBlockBehavior block, MovementMatrix movementMatrix) => new(this, block, movementMatrix);

    public GateDirection.Type NearGate(LevelBlockBehavior block, MovementMatrix movementMatrix)
    {
        GateBehavior? gate = null;
        return NearGate(block, movementMatrix, ref gate);
    }

    public GateDirection.Type NearGate(LevelBlockBehavior block, MovementMatrix movementMatrix, ref GateBehavior? gate)
    {
        for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
        {
            var found = TrySide(d, block, movementMatrix, out var sideGate);
            // Overwritten for each side tried, so after a result of None it may still hold a gate
            // that refused the block. Go by the returned side, not by the gate.
            gate = sideGate;
            if (found)
            {
                return (GateDirection.Type)d;
            }
        }

        return GateDirection.Type.None;
    }

    /// <summary>The board's exit rule for side <paramref name="d"/>, the block's effects judging each gate; the gate is that of the last aligned cell tested.</summary>
    internal bool TrySide(int d, LevelBlockBehavior block, MovementMatrix movementMatrix, out GateBehavior? gate)
    {
        // The judge is a struct passed by reference, so the gate it notes during the rule is still
        // there to be read afterwards; passed by value, the note would be lost.
        var judge = new BlockJudge(bordersMatrix, block);
        var found = ExitRule.CanLeave(levelRepresentation.LevelMatrix, block.Figure, block.MatrixPosition, (GateDirection.Type)d, movementMatrix, ref judge, out _);
        gate = judge.Gate;
        return found;
    }

    /// <summary>The block asks its effects and its active colour about the gate built on each cell.</summary>
    private struct BlockJudge(BorderData?[,] records, LevelBlockBehavior block) : IGateJudge
    {
        public GateBehavior? Gate;

        public bool Accepts(Vector2Int gateCell, LevelElementData gate)
        {
            // Noted before the block is asked, so the field holds the latest gate tested whether
            // it was accepted or refused.
            Gate = records[gateCell.x, gateCell.y]?.GateBehavior;
            return block.CanGoThroughGate(Gate);
        }
    }

    /// <summary>A lazy sequence of the sides a block may leave through; a struct, so walking it allocates nothing.</summary>
    public readonly struct NearGatesSequence
    {
        private readonly EnvironmentSpawner spawner;
        private readonly LevelBlockBehavior block;
        private readonly MovementMatrix matrix;

        internal NearGatesSequence(EnvironmentSpawner spawner, LevelBlockBehavior block, MovementMatrix matrix)
        {
            this.spawner = spawner;
            this.block = block;
            this.matrix = matrix;
        }

        /// <summary>
        /// A foreach binds to this method by its shape, and returning the struct itself avoids the
        /// boxing an interface would bring.
        /// </summary>
        public Enumerator GetEnumerator() => new(spawner, block, matrix);

        public struct Enumerator
        {
            private readonly EnvironmentSpawner spawner;
            private readonly LevelBlockBehavior block;
            private readonly MovementMatrix matrix;
            private int side;

            internal Enumerator(EnvironmentSpawner spawner, LevelBlockBehavior block, MovementMatrix matrix)
            {
                this.spawner = spawner;
                this.block = block;
                this.matrix = matrix;
                // One before the first side, since MoveNext advances before it tests.
                side = -1;
                Current = default;
            }

            public (GateDirection.Type Side, GateBehavior? Gate) Current { get; private set; }

            public bool MoveNext()
            {
                // Sides are tested only as the caller steps on, so each answer reflects the board
                // at that moment, and stopping early saves the remaining tests. Sides that fail
                // are skipped.
                while (++side < GateDirection.DIRECTIONS.Count)
                {
                    if (spawner.TrySide(side, block, matrix, out var gate))
                    {
                        Current = ((GateDirection.Type)side, gate);
                        return true;
                    }
                }

                return false;
            }
        }
    }
}
