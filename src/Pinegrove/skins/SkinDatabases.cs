/*
 * Holds skins in fixed arrays and hands them out by index, identifier or type. A
 * GenericSkinDatabase passes itself to each skin in Init, and that back reference is what
 * SkinController later uses as the key of the selection. SkinsHandler is the list of databases
 * that the controller walks.
 */
namespace Pinegrove;

/// <summary>An authored set of skins of one kind; the skin service keeps one selected skin per database.</summary>
public abstract class AbstractSkinDatabase
{
    public abstract int SkinsCount { get; }

    public abstract Type SkinType { get; }

    public abstract ISkinData? GetSkinData(int index);

    public abstract ISkinData? GetSkinData(string id);

    /// <summary>Gives every skin its save record, its hash and this database.</summary>
    public abstract void Init();
}

public class GenericSkinDatabase<T> : AbstractSkinDatabase
    where T : class, ISkinData
{
    public T[] skins = [];

    public T[] Skins => skins;

    public override int SkinsCount => skins.Length;

    public override Type SkinType => typeof(T);

    /// <summary>
    /// An index outside the array gives null instead of throwing, so callers have to handle a
    /// missing skin.
    /// </summary>
    public override ISkinData? GetSkinData(int index) => index >= 0 && index < skins.Length ? skins[index] : null;

    public override ISkinData? GetSkinData(string id)
    {
        foreach (var skin in skins)
        {
            if (skin.ID == id)
            {
                return skin;
            }
        }

        return null;
    }

    public override void Init()
    {
        foreach (var skin in skins)
        {
            skin.Init(this);
        }
    }
}

public sealed class LevelSkinDatabase : GenericSkinDatabase<LevelSkinData>
{
}

/// <summary>The skin databases the skin service owns.</summary>
public sealed class SkinsHandler
{
    public AbstractSkinDatabase[] skinProviders = [];

    public AbstractSkinDatabase[] SkinsProviders => skinProviders;

    public int ProvidersCount => skinProviders.Length;

    public AbstractSkinDatabase? GetSkinsProvider(int index) => index >= 0 && index < skinProviders.Length ? skinProviders[index] : null;

    /// <summary>
    /// Takes the type of the database, not of its skins, and compares it exactly: LevelSkinDatabase
    /// is found, while its base GenericSkinDatabase of LevelSkinData is not.
    /// </summary>
    public AbstractSkinDatabase? GetSkinsProvider(Type type)
    {
        foreach (var provider in skinProviders)
        {
            if (provider.GetType() == type)
            {
                return provider;
            }
        }

        return null;
    }

    public bool HasSkinsProvider(Type type) => GetSkinsProvider(type) != null;

    public bool HasSkinsProvider(AbstractSkinDatabase provider) => Array.IndexOf(skinProviders, provider) >= 0;
}
