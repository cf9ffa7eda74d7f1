namespace Pinegrove;

/// <summary>
/// The level-wide registry of locked elements, in registration order: chained gates (built with the board)
/// before chained blocks. Rebuilt for every level.
/// </summary>
public static class ChainManager
{
    private static ChainRegistry Registry => GameWorld.Current.Level.chains;

    public static IReadOnlyList<IChainElement> RegisteredElements => Registry.RegisteredElements;

    public static void Init() => Registry.Clear();

    public static void RegisterElement(IChainElement element) => Registry.RegisteredElements.Add(element);

    public static void UnregisterElement(IChainElement element) => Registry.RegisteredElements.Remove(element);

    /// <summary>The element a new key goes to: the fewest keys left above none, the first registered on a tie.</summary>
    public static IChainElement? GetChainElement() => Registry.GetChainElement();
}

/// <summary>The locked elements of one level, held by the level's state.</summary>
public sealed class ChainRegistry
{
    private const int STACK_LIMIT = 64;

    public List<IChainElement> RegisteredElements { get; private set; } = new();

    /// <summary>A fresh list, so a walk over the old one is not disturbed.</summary>
    public void Clear() => RegisteredElements = new List<IChainElement>();

    public IChainElement? GetChainElement()
    {
        var registeredElements = RegisteredElements;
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
