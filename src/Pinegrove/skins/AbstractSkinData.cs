using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Whether one skin is owned; stored under the skin's identifier.</summary>
public sealed class SkinSave : ISaveObject
{
    public bool IsUnlocked;

    public void OnBeforeSave()
    {
    }
}

/// <summary>A skin with an authored identifier and preview; its ownership lives in its own save record.</summary>
public abstract class AbstractSkinData : ISkinData
{
    public string id = string.Empty;
    public Sprite? previewSprite;

    private SkinSave? save;

    public string ID => id;

    public int Hash { get; private set; }

    public bool IsUnlocked => save?.IsUnlocked ?? false;

    public AbstractSkinDatabase? SkinsProvider { get; private set; }

    public Sprite? PreviewSprite => previewSprite;

    public virtual void Init(AbstractSkinDatabase provider)
    {
        save = SaveController.GetSaveObject<SkinSave>(id);
        Hash = SkinHash.Compute(id);
        SkinsProvider = provider;
    }

    /// <summary>Marks nothing itself: the skin service marks the save for the change it makes.</summary>
    public void Unlock()
    {
        if (save != null)
        {
            save.IsUnlocked = true;
        }
    }
}

/// <summary>The stored skin hash: two interleaved multiply-xor sums over the UTF-16 units of the identifier.</summary>
public static class SkinHash
{
    public static int Compute(string? id)
    {
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            if (id != null)
            {
                for (var i = 0; i < id.Length && id[i] != '\0'; i++)
                {
                    if ((i & 1) == 0)
                    {
                        h1 = (h1 * 33) ^ id[i];
                    }
                    else
                    {
                        h2 = (h2 * 33) ^ id[i];
                    }
                }
            }

            return h1 + (h2 * 1566083941);
        }
    }
}
