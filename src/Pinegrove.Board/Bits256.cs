/*
 * Packs a set of cell numbers 0 to 255 into four 64-bit words as an immutable value, whose default
 * is the empty set.
 */
namespace Pinegrove.Board;

/// <summary>A set of up to 256 cells.</summary>
internal readonly struct Bits256
{
    private readonly ulong a;
    private readonly ulong b;
    private readonly ulong c;
    private readonly ulong d;

    private Bits256(ulong a, ulong b, ulong c, ulong d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    /// <summary>
    /// The number's upper bits pick the word and its low six the place in it: 130 is word 2, place
    /// 2.
    /// </summary>
    public Bits256 With(int bit) => (bit >> 6) switch
    {
        0 => new Bits256(a | (1UL << bit), b, c, d),
        1 => new Bits256(a, b | (1UL << (bit & 63)), c, d),
        2 => new Bits256(a, b, c | (1UL << (bit & 63)), d),
        _ => new Bits256(a, b, c, d | (1UL << (bit & 63))),
    };

    public Bits256 Or(Bits256 o) => new(a | o.a, b | o.b, c | o.c, d | o.d);

    public Bits256 AndNot(Bits256 o) => new(a & ~o.a, b & ~o.b, c & ~o.c, d & ~o.d);

    public bool Intersects(Bits256 o) => ((a & o.a) | (b & o.b) | (c & o.c) | (d & o.d)) != 0;
}
