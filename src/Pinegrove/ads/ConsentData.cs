using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The consent providers found under the SDK root at start-up.</summary>
public sealed class ConsentData
{
    private static ConsentData? instance;

    private readonly List<IConsentProvider> providers = new();

    public ConsentData(SceneObject? sdkRoot)
    {
        instance = this;
        sdkRoot?.GetComponentsInChildren(providers, includeInactive: true);
    }

    public static ConsentData? Instance => instance;

    public IReadOnlyList<IConsentProvider> Providers => providers;

    public static T? GetProvider<T>()
        where T : class, IConsentProvider
    {
        if (instance == null)
        {
            return null;
        }

        foreach (var provider in instance.providers)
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
        if (instance == this)
        {
            instance = null;
        }
    }
}
