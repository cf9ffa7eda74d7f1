using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The cells a block passes, a step at a time, on its way to a cell it can reach now, by the movement rules a
/// drag obeys (glued blocks travel along): the route a hint's ghost slides along, round the corners a drag turns.
/// </summary>
public static class HintPath
{
    private static readonly Vector2Int[] Steps = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    /// <summary>The cells after the block's own up to and including <paramref name="to"/>, fewest steps first; null when it cannot get there.</summary>
    public static List<Vector2Int>? Find(LevelRepresentation board, LevelBlockBehavior block, Vector2Int to)
    {
        var matrix = new MovementMatrix(board, block);
        matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
        var linked = new List<LinkedObjectData>();
        if (block.MoveMultiplyObjects())
        {
            foreach (var other in block.GetLinkedBlocks())
            {
                if (other != block)
                {
                    var offset = other.MatrixPosition - block.MatrixPosition;
                    linked.Add(new LinkedObjectData(other, new Vector3(offset.x, 0f, offset.y)));
                    matrix.OverrideFigureStatus(other.Figure, other.MatrixPosition, MovementMatrix.STATUS_FREE);
                }
            }
        }

        var from = block.MatrixPosition;
        var previous = new Dictionary<Vector2Int, Vector2Int> { [from] = from };
        var queue = new Queue<Vector2Int>([from]);
        while (queue.Count > 0 && !previous.ContainsKey(to))
        {
            var c = queue.Dequeue();
            foreach (var d in Steps)
            {
                var n = c + d;
                if (!previous.ContainsKey(n) && matrix.IsMovementAllowed(block.Figure, new Vector3(n.x, 0f, n.y), linked))
                {
                    previous[n] = c;
                    queue.Enqueue(n);
                }
            }
        }

        if (!previous.ContainsKey(to))
        {
            return null;
        }

        var path = new List<Vector2Int>();
        for (var c = to; c != from; c = previous[c])
        {
            path.Add(c);
        }

        path.Reverse();
        return path;
    }
}
