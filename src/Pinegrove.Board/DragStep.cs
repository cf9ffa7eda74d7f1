namespace Pinegrove.Board;

/// <summary>One drag on the model's cell indices: the dragged slot, where its origin went, the side it left by, whether it shed its shell.</summary>
internal readonly record struct DragStep(int Slot, int From, int To, GateDirection.Type Side, bool Shed);
