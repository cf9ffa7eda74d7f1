/*
 * Collects consent providers once, in the constructor, and registers itself on the game world so
 * that static lookups can reach the list until Unload.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The consent providers found under the SDK root at start-up.</summary>
public sealed class ConsentData
{
    private readonly List<IConsentProvider> providers = new();

    public ConsentData(SceneObject? sdkRoot)
    {
        GameWorld.Current.Consent = this;
        // A null root leaves the list empty; providers on inactive objects are included.
        sdkRoot?.GetComponentsInChildren(providers, includeInactive: true);
    }

    public static ConsentData? Instance => GameWorld.Running?.Consent;

    public IReadOnlyList<IConsentProvider> Providers => providers;

    public static T? GetProvider<T>()
        where T : class, IConsentProvider
    {
        if (Instance == null)
        {
            return null;
        }

        // The first match in list order wins.
        foreach (var provider in Instance.providers)
        {
            if (provider is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    public void Unload()
    {
        providers.Clear();
        // Clears the registration only if it is still this object, so a newer one survives.
        if (GameWorld.Running is { } world && world.Consent == this)
        {
            world.Consent = null;
        }
    }
}
