namespace Pinegrove.Board;

/// <summary>A glued group of the board model: its members (slots) and their touching pairs.</summary>
internal sealed class GlueGroup
{
    public List<int> Members { get; } = new();

    public List<(int a, int b)> Pairs { get; } = new();
}
