using Pinegrove.Engine;

namespace Pinegrove;

public delegate void SkinCallback(ISkinData skinData);

/// <summary>One skin of a skin database.</summary>
public interface ISkinData
{
    string ID { get; }

    int Hash { get; }

    bool IsUnlocked { get; }

    AbstractSkinDatabase? SkinsProvider { get; }

    Sprite? PreviewSprite { get; }

    void Init(AbstractSkinDatabase provider);

    void Unlock();
}

/// <summary>What the skin store asks of the skin service.</summary>
public interface ISkinsProvider
{
    ISkinData? GetSkinData(string skinId);

    void UnlockSkin(ISkinData skinData, bool select);

    void UnlockSkin(string skinId, bool select);

    bool IsSkinSelected(ISkinData skinData);

    bool IsSkinSelected(string skinId);

    void SelectSkin(ISkinData data);

    void SelectSkin(string skinId);
}
