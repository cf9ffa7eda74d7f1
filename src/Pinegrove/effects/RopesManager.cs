namespace Pinegrove;

/// <summary>The rope effects of the level on show, in the order their blocks were spawned; scissors look their rope up here.</summary>
public static class RopesManager
{
    private static List<RopeEffectBehavior> registeredElements = new();

    public static IReadOnlyList<RopeEffectBehavior> RegisteredElements => registeredElements;

    /// <summary>Starts an empty registry; called when a level loads.</summary>
    public static void Init() => registeredElements = new List<RopeEffectBehavior>();

    public static void RegisterElement(RopeEffectBehavior effect)
    {
        if (!registeredElements.Contains(effect))
        {
            registeredElements.Add(effect);
        }
    }

    public static void UnregisterElement(RopeEffectBehavior effect) => registeredElements.Remove(effect);

    /// <summary>The first rope of the colour that no scissors have chosen yet, walking effects and their ropes in order.</summary>
    public static RopeBehavior? GetRopeBehavior(BlockColor color)
    {
        for (var e = 0; e < registeredElements.Count; e++)
        {
            var ropes = registeredElements[e].Ropes;
            for (var r = 0; r < ropes.Count; r++)
            {
                if (!ropes[r].IsCut && ropes[r].RopeColor == color)
                {
                    return ropes[r];
                }
            }
        }

        return null;
    }
}
