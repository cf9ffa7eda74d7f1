using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// One drag of a play as the save server replays it: where the block's anchor stood when the drag began, where it
/// stood when it ended (for a drag out through a gate, the cell it left from), and the side it left by.
/// </summary>
public readonly record struct RecordedDrag(Vector2Int From, Vector2Int To, GateDirection.Type Exit);
