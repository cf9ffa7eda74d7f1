using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Two touching cells of two glued blocks, A the earlier member of the group; the connector sits on their shared edge.</summary>
public sealed class ConnectedBlocks
{
    public ConnectedBlocks(LevelBlockBehavior blockA, LevelBlockBehavior blockB, Vector2Int cellA, Vector2Int cellB)
    {
        BlockA = blockA;
        BlockB = blockB;
        CellA = cellA;
        CellB = cellB;
        var d = cellB - cellA;
        (Direction, var angle) = (d.x, d.y) switch
        {
            (0, 1) => (Direction.Up, 180f),
            (0, -1) => (Direction.Down, 0f),
            (1, 0) => (Direction.Right, -90f),
            _ => (Direction.Left, 90f),
        };
        Rotation = Mathf.Euler(0f, angle, 0f);
        RotationAngle = angle;
    }

    public LevelBlockBehavior BlockA { get; }

    public LevelBlockBehavior BlockB { get; }

    public Vector2Int CellA { get; }

    public Vector2Int CellB { get; }

    public Direction Direction { get; }

    public Quaternion Rotation { get; }

    /// <summary>The rotation about the vertical axis, in degrees.</summary>
    public float RotationAngle { get; }

    public CombinedEffectVisuals? Visuals { get; set; }

    public Vector3 PositionA => new(CellA.x, 0f, CellA.y);

    public Vector3 PositionB => new(CellB.x, 0f, CellB.y);

    public void SetVisuals(CombinedEffectVisuals visuals) => Visuals = visuals;
}
