using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The keys and padlock of one chained element, block or gate: keys assigned drop <see cref="KeysAmount"/> at
/// once, keys arrived drop the number shown, and the last arrival opens the lock.
/// </summary>
public sealed class ChainLock
{
    private ChainVisualsBehavior? visual;

    public int KeysAmount { get; private set; }

    /// <summary>Keys not yet arrived: the number shown.</summary>
    public int VisualKeysAmount { get; private set; }

    public ChainVisualsBehavior? Visual => visual.IsAlive() ? visual : null;

    /// <summary>Creates the padlock under the element, shows its keys and registers the element.</summary>
    public void Lock(IChainElement element, Prefab template, int keys)
    {
        KeysAmount = VisualKeysAmount = keys;
        var obj = template.Instantiate(element.Transform);
        obj.Transform.LocalPosition = Vector3.Zero;
        visual = obj.GetComponentInChildren<ChainVisualsBehavior>(true);
        visual?.SetAmount(keys);
        ChainManager.RegisterElement(element);
    }

    public void OnKeyLinked() => KeysAmount--;

    public void OnKeyReached(SimpleCallback onOpened)
    {
        VisualKeysAmount--;
        Visual?.OnKeyArrived(VisualKeysAmount, onOpened);
    }

    /// <summary>The element is going: out of the registry, and its padlock with it if it was already opening.</summary>
    public void Release(IChainElement element)
    {
        ChainManager.UnregisterElement(element);
        ChainVisualsBehavior.DestroyWithElement(visual);
    }
}
