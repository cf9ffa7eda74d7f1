using System.Numerics;

namespace Pinegrove.Board;

/// <summary>A block that moves with the picked one, and its fixed offset from it (y = 0).</summary>
public sealed class LinkedObjectData
{
    public LinkedObjectData(IBoardBlock block, Vector3 offset)
    {
        Block = block;
        Offset = offset;
    }

    public IBoardBlock Block { get; }

    public Vector3 Offset { get; }
}
