using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>An element a key can unlock: a chained block or a chained gate.</summary>
public interface IChainElement
{
    /// <summary>Keys still to be assigned; drops as soon as a key is on its way.</summary>
    int KeysLeft { get; }

    Transform Transform { get; }

    /// <summary>The padlock visual; none once it has gone.</summary>
    ChainVisualsBehavior? ChainVisualsBehavior { get; }

    void OnKeyLinked();

    void OnKeyReached();
}
