/*
 * Keeps one selected skin for each skin database and stores the choice as identifier hashes. Init
 * has to run first: it registers the service with the world, loads the save and matches the stored
 * hashes against the databases. From then on a selection goes into the dictionary, is written back
 * as hashes and is announced, while an unlock is saved before it is announced. The overloads that
 * take an identifier resolve it to a skin and pass it to those that take the object. Listeners are
 * held by the world, not by this component.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The selected skins, one hash per database.</summary>
public sealed class SkinControllerSave : ISaveObject
{
    /// <summary>
    /// The selection is read under this key, so changing it leaves selections stored earlier
    /// unread.
    /// </summary>
    public const string SAVE_KEY = "Skin Controller Save";

    /// <summary>
    /// A position says nothing about the database: FindSaved looks for a match anywhere in the
    /// array, so reordering the databases keeps the selections.
    /// </summary>
    public int[] selectedSkins = [];

    public void OnBeforeSave()
    {
    }
}

/// <summary>
/// Owns which skins are unlocked and which one of each database is selected. Every change it makes marks the
/// save, so an unlock or a selection is never lost to a quit before the next change elsewhere.
/// </summary>
public sealed class SkinController : Component, ISkinsProvider
{
    public const string NOT_FOUND_PREFIX = "[Skin Controller] There are no skin with id:'";
    public const string NOT_FOUND_SUFFIX = "' in any connected skin databases";

    public SkinsHandler handler = new();

    /// <summary>
    /// Null until Init, which is what IsInitialized reports.
    /// </summary>
    private SkinControllerSave? save;
    private Dictionary<AbstractSkinDatabase, ISkinData> selectedSkins = new();

    /// <summary>
    /// Adding and removing reach whichever world is current at that moment, so a listener must do
    /// both under the same one.
    /// </summary>
    public static event SkinCallback? SkinUnlocked
    {
        add => GameWorld.Current.SkinUnlocked += value;
        remove => GameWorld.Current.SkinUnlocked -= value;
    }

    public static event SkinCallback? SkinSelected
    {
        add => GameWorld.Current.SkinSelected += value;
        remove => GameWorld.Current.SkinSelected -= value;
    }

    /// <summary>
    /// Null when no world runs or no service is registered, so callers need a fallback.
    /// </summary>
    public static SkinController? Instance => GameWorld.Running?.SkinService;

    public SkinsHandler Handler => handler;

    public bool IsInitialized => save != null;

    /// <summary>Adds the scene's skin service, over every level skin, and starts it.</summary>
    public static SkinController AddTo(SceneObject owner)
    {
        var controller = owner.AddComponent<SkinController>();
        // The databases must be in place before Init, which walks them to restore the selection.
        controller.handler.skinProviders = [LevelSkins.CreateDatabase()];
        controller.Init();
        return controller;
    }

    public void Init()
    {
        GameWorld.Current.SkinService = this;
        save = SaveController.GetSaveObject<SkinControllerSave>(SkinControllerSave.SAVE_KEY);
        selectedSkins = new Dictionary<AbstractSkinDatabase, ISkinData>();
        foreach (var database in handler.SkinsProviders)
        {
            // Comes before the lookup, which compares hashes that a skin computes only in its own
            // Init.
            database.Init();
            var selected = FindSaved(database, save.selectedSkins);
            if (selected == null && database.SkinsCount > 0)
            {
                // A saved selection that matches nothing (or none yet) falls back to the first skin, owned.
                selected = database.GetSkinData(0)!;
                selected.Unlock();
                SaveController.MarkAsSaveIsRequired();
            }

            if (selected != null)
            {
                selectedSkins[database] = selected;
            }
        }

        // Replaces stored hashes that no longer match a skin with the selection now in force.
        WriteSelection();
    }

    /// <summary>
    /// The first skin in database order wins if several of its hashes are stored; null when none
    /// is.
    /// </summary>
    private static ISkinData? FindSaved(AbstractSkinDatabase database, int[] hashes)
    {
        for (var i = 0; i < database.SkinsCount; i++)
        {
            var skin = database.GetSkinData(i);
            if (skin != null && Array.IndexOf(hashes, skin.Hash) >= 0)
            {
                return skin;
            }
        }

        return null;
    }

    private void WriteSelection()
    {
        if (save == null)
        {
            return;
        }

        var hashes = new int[selectedSkins.Count];
        var i = 0;
        foreach (var skin in selectedSkins.Values)
        {
            hashes[i++] = skin.Hash;
        }

        // An unchanged selection doesn't ask for a save; the comparison is by position, so the
        // same hashes in another order count as a change.
        if (!hashes.AsSpan().SequenceEqual(save.selectedSkins))
        {
            save.selectedSkins = hashes;
            SaveController.MarkAsSaveIsRequired();
        }
    }

    protected override void OnDestroy()
    {
        // Clears the registration only while it is still this one, so a service that has since
        // taken its place stays registered.
        if (GameWorld.Running is { } world && world.SkinService == this)
        {
            world.SkinService = null;
        }
    }

    public T? GetSelectedSkin<T>()
        where T : class, ISkinData
    {
        foreach (var (database, skin) in selectedSkins)
        {
            // Matches the exact type: asking for a base class or interface of the database's skin
            // type finds nothing.
            if (database.SkinType == typeof(T))
            {
                return skin as T;
            }
        }

        return null;
    }

    public List<T> GetUnlockedSkins<T>()
        where T : class, ISkinData
    {
        var result = new List<T>();
        foreach (var database in handler.SkinsProviders)
        {
            if (database.SkinType != typeof(T))
            {
                continue;
            }

            for (var i = 0; i < database.SkinsCount; i++)
            {
                // The pattern drops empty slots, skins of another type and locked ones in one
                // test.
                if (database.GetSkinData(i) is T { IsUnlocked: true } skin)
                {
                    result.Add(skin);
                }
            }
        }

        return result;
    }

    public T? GetRandomSkin<T>()
        where T : class, ISkinData
    {
        foreach (var database in handler.SkinsProviders)
        {
            if (database.SkinType == typeof(T) && database.SkinsCount > 0)
            {
                // Draws from the whole database, locked skins included.
                return database.GetSkinData(GameRandom.Source.Next(database.SkinsCount)) as T;
            }
        }

        return null;
    }

    /// <summary>
    /// Logs an error for an unknown identifier, whereas the yes-or-no questions use Find and simply
    /// answer false.
    /// </summary>
    public ISkinData? GetSkinData(string skinId)
    {
        var skin = Find(skinId);
        if (skin == null)
        {
            Log.Error(NOT_FOUND_PREFIX + skinId + NOT_FOUND_SUFFIX);
        }

        return skin;
    }

    private ISkinData? Find(string skinId)
    {
        // Identifiers are compared by hash alone, and the first match in database order is
        // returned.
        var hash = SkinHash.Compute(skinId);
        foreach (var database in handler.SkinsProviders)
        {
            for (var i = 0; i < database.SkinsCount; i++)
            {
                var skin = database.GetSkinData(i);
                if (skin != null && skin.Hash == hash)
                {
                    return skin;
                }
            }
        }

        return null;
    }

    public bool IsSkinUnlocked(string skinId) => Find(skinId)?.IsUnlocked ?? false;

    /// <summary>
    /// Compares skin objects, not identifiers: a second LevelSkinData made for the same look
    /// doesn't count as selected.
    /// </summary>
    public bool IsSkinSelected(ISkinData skinData) => selectedSkins.ContainsValue(skinData);

    public bool IsSkinSelected(string skinId) => Find(skinId) is { } skin && IsSkinSelected(skin);

    public void SelectSkin(ISkinData data)
    {
        // A skin that was never initialised has no database to be selected in, so the call does
        // nothing.
        if (data.SkinsProvider == null)
        {
            return;
        }

        selectedSkins[data.SkinsProvider] = data;
        WriteSelection();
        // Raised after the selection is stored, so listeners already see the new one, and raised
        // even when the same skin is selected again.
        GameWorld.Running?.RaiseSkinSelected(data);
    }

    public void SelectSkin(string skinId)
    {
        if (GetSkinData(skinId) is { } skin)
        {
            SelectSkin(skin);
        }
    }

    public void UnlockSkin(ISkinData skinData, bool select)
    {
        skinData.Unlock();
        SaveController.MarkAsSaveIsRequired();
        // Ownership is saved before listeners hear of it; selecting comes last, so SkinUnlocked is
        // raised ahead of SkinSelected.
        SaveController.SaveNow();
        GameWorld.Running?.RaiseSkinUnlocked(skinData);
        if (select)
        {
            SelectSkin(skinData);
        }
    }

    public void UnlockSkin(string skinId, bool select)
    {
        if (GetSkinData(skinId) is { } skin)
        {
            UnlockSkin(skin, select);
        }
    }
}
