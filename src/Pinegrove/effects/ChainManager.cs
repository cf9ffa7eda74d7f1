namespace Pinegrove;

/// <summary>
/// The level-wide registry of locked elements, in registration order: chained gates (built with the board)
/// before chained blocks. Rebuilt for every level.
/// </summary>
public static class ChainManager
{
    private const int STACK_LIMIT = 64;

    private static List<IChainElement> registeredElements = new();

    public static IReadOnlyList<IChainElement> RegisteredElements => registeredElements;

    public static void Init() => registeredElements = new List<IChainElement>();

    public static void RegisterElement(IChainElement element) => registeredElements.Add(element);

    public static void UnregisterElement(IChainElement element) => registeredElements.Remove(element);

    /// <summary>The element a new key goes to: the fewest keys left above none, the first registered on a tie.</summary>
    public static IChainElement? GetChainElement()
    {
        var count = registeredElements.Count;
        if (count == 0)
        {
            return null;
        }

        Span<int> keysLeft = count <= STACK_LIMIT ? stackalloc int[count] : new int[count];
        for (var i = 0; i < count; i++)
        {
            keysLeft[i] = registeredElements[i].KeysLeft;
        }

        var index = ChainRule.PickElement(keysLeft);
        return index < 0 ? null : registeredElements[index];
    }
}
