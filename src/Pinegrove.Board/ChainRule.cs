namespace Pinegrove.Board;

/// <summary>Which locked element a new key goes to; the chain registry and the solver both ask it.</summary>
public static class ChainRule
{
    /// <summary>
    /// The element with the fewest keys still to receive (more than none), the one registered first among
    /// equal counts; −1 when no element waits for a key. Elements are given in registration order: chained
    /// gates (built with the board) before chained blocks.
    /// </summary>
    public static int PickElement(ReadOnlySpan<int> keysLeft)
    {
        var best = -1;
        for (var i = 0; i < keysLeft.Length; i++)
        {
            if (keysLeft[i] > 0 && (best < 0 || keysLeft[i] < keysLeft[best]))
            {
                best = i;
            }
        }

        return best;
    }
}
