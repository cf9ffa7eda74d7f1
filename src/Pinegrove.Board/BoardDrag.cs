namespace Pinegrove.Board;

/// <summary>
/// One drag of a player: the block whose figure origin stands on <see cref="From"/> is moved until its origin
/// stands on <see cref="To"/>; when it leaves the board, <see cref="Exit"/> is the side it left by and
/// <see cref="To"/> the cell it left from, else <see cref="GateDirection.Type.None"/>.
/// </summary>
public readonly record struct BoardDrag(Vector2Int From, Vector2Int To, GateDirection.Type Exit);
