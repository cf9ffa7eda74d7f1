namespace Pinegrove;

/// <summary>The rope effects of the level on show, in the order their blocks were spawned; scissors look their rope up here.</summary>
public static class RopesManager
{
    private static RopeRegistry Registry => GameWorld.Current.Level.ropes;

    public static IReadOnlyList<RopeEffectBehavior> RegisteredElements => Registry.RegisteredElements;

    /// <summary>Starts an empty registry; called when a level loads.</summary>
    public static void Init() => Registry.Clear();

    public static void RegisterElement(RopeEffectBehavior effect)
    {
        var registeredElements = Registry.RegisteredElements;
        if (!registeredElements.Contains(effect))
        {
            registeredElements.Add(effect);
        }
    }

    public static void UnregisterElement(RopeEffectBehavior effect) => Registry.RegisteredElements.Remove(effect);

    /// <summary>The first rope of the colour that no scissors have chosen yet, walking effects and their ropes in order.</summary>
    public static RopeBehavior? GetRopeBehavior(BlockColor color)
    {
        var registeredElements = Registry.RegisteredElements;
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

/// <summary>The rope effects of one level, held by the level's state.</summary>
public sealed class RopeRegistry
{
    public List<RopeEffectBehavior> RegisteredElements { get; private set; } = new();

    /// <summary>A fresh list, so a walk over the old one is not disturbed.</summary>
    public void Clear() => RegisteredElements = new List<RopeEffectBehavior>();
}
