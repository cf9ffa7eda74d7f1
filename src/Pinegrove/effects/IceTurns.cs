using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The turns on a block's or a gate's ice: every collection anywhere on the board counts one off, and the
/// number on the ice shows what is left until it thaws. Held as a field and changed in place.
/// </summary>
public struct IceTurns
{
    public int Left { get; private set; }

    public readonly bool Frozen => Left > 0;

    public void Start(int amount, DigitsDisplay? text)
    {
        Left = amount;
        text?.SetNumber(Left);
    }

    /// <summary>Counts one collection off; true when that thaws the ice, else the turn shows on it.</summary>
    public bool CountOne(ParticleEmitter? turnParticle, DigitsDisplay? text)
    {
        Left -= 1;
        if (Left <= 0)
        {
            return true;
        }

        turnParticle?.Play();
        text?.SetNumber(Left);
        return false;
    }
}
