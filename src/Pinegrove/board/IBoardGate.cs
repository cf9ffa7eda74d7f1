namespace Pinegrove;

/// <summary>A gate built for a run of gate cells: the record that carries the run.</summary>
public interface IBoardGate
{
    BorderData Data { get; }
}
