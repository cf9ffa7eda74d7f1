/*
 * Ties each level mechanic to the name authors type, and finds which mechanics a finished level
 * contains. NameOf and TryParse convert by position, using the enumeration's value as an index
 * into Names. Of works from the level's elements instead and needs no names.
 */
namespace Pinegrove.Board;

/// <summary>What a generated level may be asked to use, beyond plain blocks and gates.</summary>
public enum LevelMechanic
{
    /// <summary>
    /// Values count up from 0 and index Names, so a new member needs its name at the same position
    /// there.
    /// </summary>
    Obstacles,
    ColorObstacles,
    FixedDirection,
    Ice,
    Stars,
    Bomb,
    Chains,
    Glue,
    Layers,
    Doors,
    GateChains,
    GateIce,
    Ropes,
}

public static class LevelMechanics
{
    /// <summary>The names authors type, in the order of <see cref="LevelMechanic"/>.</summary>
    public static readonly string[] Names =
        ["obstacles", "colorobstacles", "fixed", "ice", "stars", "bomb", "chains", "glue", "layers", "doors", "gatechains", "gateice", "ropes"];

    public static string NameOf(LevelMechanic mechanic) => Names[(int)mechanic];

    public static bool TryParse(string name, out LevelMechanic mechanic)
    {
        // Case and outer spaces are ignored: " Ice " becomes "ice", found at index 3, which is
        // Ice.
        var index = Array.IndexOf(Names, name.Trim().ToLowerInvariant());
        // An unknown name gives -1, raised here to 0, so the out value reads Obstacles; only the
        // returned false tells the two apart.
        mechanic = (LevelMechanic)Math.Max(0, index);
        return index >= 0;
    }

    /// <summary>Every mechanic the level uses, read back from its cells.</summary>
    public static SortedSet<LevelMechanic> Of(LevelData level)
    {
        // Drops repeats and enumerates in the order of the enumeration's values, whatever the
        // order of the elements.
        var used = new SortedSet<LevelMechanic>();
        foreach (var e in level.levelElements)
        {
            if (e.type == ElementType.Obstacle)
            {
                used.Add(LevelMechanic.Obstacles);
            }

            // An element without object data compares as null and adds nothing.
            if (e.IsInteractableObject && e.interactableObjectData?.type == InteractableObjectType.ColorObstacle)
            {
                used.Add(LevelMechanic.ColorObstacles);
            }

            if (e.IsBlock)
            {
                // A missing effect list counts as an empty one.
                foreach (var effect in e.blockEffects ?? [])
                {
                    switch (effect.type)
                    {
                        case BlockEffectType.FixedDirection: used.Add(LevelMechanic.FixedDirection); break;
                        case BlockEffectType.Ice: used.Add(LevelMechanic.Ice); break;
                        case BlockEffectType.Stars: used.Add(LevelMechanic.Stars); break;
                        case BlockEffectType.Bomb: used.Add(LevelMechanic.Bomb); break;
                        case BlockEffectType.Chain: used.Add(LevelMechanic.Chains); break;
                        case BlockEffectType.Combines: used.Add(LevelMechanic.Glue); break;
                        case BlockEffectType.Layered: used.Add(LevelMechanic.Layers); break;
                        // Either effect alone is enough to report Ropes.
                        case BlockEffectType.Ropes or BlockEffectType.Scissors: used.Add(LevelMechanic.Ropes); break;
                    }
                }
            }

            if (e.IsGate)
            {
                foreach (var effect in e.gateEffects ?? [])
                {
                    switch (effect.type)
                    {
                        // Stars on a gate share the blocks' mechanic, while chains and ice on a
                        // gate have their own.
                        case GateEffectType.Stars: used.Add(LevelMechanic.Stars); break;
                        case GateEffectType.Doors: used.Add(LevelMechanic.Doors); break;
                        case GateEffectType.Chains: used.Add(LevelMechanic.GateChains); break;
                        case GateEffectType.Ice: used.Add(LevelMechanic.GateIce); break;
                    }
                }
            }
        }

        return used;
    }
}
