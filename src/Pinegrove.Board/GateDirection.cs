using System.Numerics;

namespace Pinegrove.Board;

/// <summary>
/// Everything that depends on which side of the board a gate opens to, one record per side.
/// A figure of size (w, h) whose origin stands on cell P is the frame of reference of the operations.
/// </summary>
public sealed class GateDirection
{
    /// <summary>The four sides, indexed by <see cref="Type"/>; <see cref="Type.None"/> has no record.</summary>
    public static readonly IReadOnlyList<GateDirection> DIRECTIONS = Array.AsReadOnly(new[]
    {
        new GateDirection(
            new Vector2Int(-1, 0),
            (p, f, k) => new Vector2Int(p.x - 1, p.y + k),
            f => f.size.y,
            f => f.size.x,
            f => new Vector3(-f.size.x, 0f, 0f),
            new Vector3(1f, 0f, 0f),
            new Vector3(0.2f, 0f, 0f),
            -90,
            Yaw(-90f)),
        new GateDirection(
            new Vector2Int(1, 0),
            (p, f, k) => new Vector2Int(p.x + f.size.x, p.y + k),
            f => f.size.y,
            f => f.size.x,
            f => new Vector3(f.size.x, 0f, 0f),
            new Vector3(-1f, 0f, 0f),
            new Vector3(-0.2f, 0f, 0f),
            90,
            Yaw(90f)),
        new GateDirection(
            new Vector2Int(0, 1),
            (p, f, k) => new Vector2Int(p.x + k, p.y + f.size.y),
            f => f.size.x,
            f => f.size.y,
            f => new Vector3(0f, 0f, f.size.y),
            new Vector3(0f, 0f, -1f),
            new Vector3(0f, 0f, -0.2f),
            -90,
            Quaternion.Identity),
        new GateDirection(
            new Vector2Int(0, -1),
            (p, f, k) => new Vector2Int(p.x + k, p.y - 1),
            f => f.size.x,
            f => f.size.y,
            f => new Vector3(0f, 0f, -f.size.y),
            new Vector3(0f, 0f, 1f),
            new Vector3(0f, 0f, 0.2f),
            90,
            Yaw(180f)),
    });

    private const float DEG2RAD = MathF.PI / 180f;

    private readonly Func<Vector2Int, LevelFigure, int, Vector2Int> alignedPosition;
    private readonly Func<LevelFigure, int> alignedSize;
    private readonly Func<LevelFigure, int> nonAlignedSize;
    private readonly Func<LevelFigure, Vector3> moveOffset;

    private GateDirection(
        Vector2Int positionOffset,
        Func<Vector2Int, LevelFigure, int, Vector2Int> alignedPosition,
        Func<LevelFigure, int> alignedSize,
        Func<LevelFigure, int> nonAlignedSize,
        Func<LevelFigure, Vector3> moveOffset,
        Vector3 directionNormal,
        Vector3 clipOffset,
        int arrowRotation,
        Quaternion particleRotation)
    {
        PositionOffset = positionOffset;
        this.alignedPosition = alignedPosition;
        this.alignedSize = alignedSize;
        this.nonAlignedSize = nonAlignedSize;
        this.moveOffset = moveOffset;
        DirectionNormal = directionNormal;
        ClipOffset = clipOffset;
        ArrowRotation = arrowRotation;
        ParticleRotation = particleRotation;
    }

    public enum Type
    {
        None = -1,
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>One grid step out of the board through a gate of this side.</summary>
    public Vector2Int PositionOffset { get; }

    public Vector3 Position => new(PositionOffset.x, 0f, PositionOffset.y);

    /// <summary>Points from the gate into the board.</summary>
    public Vector3 DirectionNormal { get; }

    /// <summary>From the gate's world position to the plane that clips a leaving block.</summary>
    public Vector3 ClipOffset { get; }

    /// <summary>Degrees about the vertical axis, in the gate's own frame.</summary>
    public int ArrowRotation { get; }

    public Quaternion ParticleRotation { get; }

    /// <summary>The k-th cell just outside the figure's box on this side.</summary>
    public Vector2Int CalculateAlignedPosition(Vector2Int origin, LevelFigure figure, int k) => alignedPosition(origin, figure, k);

    /// <summary>How many cells of the box touch this side: the width a gate must span.</summary>
    public int GetAlignedSize(LevelFigure figure) => alignedSize(figure);

    /// <summary>The depth of the box in the exit direction.</summary>
    public int GetNonAlignedSize(LevelFigure figure) => nonAlignedSize(figure);

    /// <summary>How far a leaving block slides out, in world units.</summary>
    public Vector3 GetMoveOffset(LevelFigure figure) => moveOffset(figure);

    /// <summary>A turn about the vertical axis, as the engine's Euler angles (0, degrees, 0) give it.</summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromYawPitchRoll(degrees * DEG2RAD, 0f, 0f);
}
