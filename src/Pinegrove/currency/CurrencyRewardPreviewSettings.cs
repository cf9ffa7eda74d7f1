/*
 * Picks the sprite that stands for a currency amount and pairs it with the formatted amount as a
 * reward preview. Init has to run first, because it resolves the fallback sprite used when there
 * are no overrides. CurrencyReward then calls GetPreview for each entry whose currency has these
 * settings.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>How a currency reward previews: a sprite, or a bigger pile of coins for a bigger amount.</summary>
public sealed class CurrencyRewardPreviewSettings
{
    public const int DEFAULT_SORING_ORDER = 10;

    public Sprite? previewSprite;

    /// <summary>Kept sorted by ascending <see cref="PreviewOverride.maxAmount"/>.</summary>
    public PreviewOverride[] overrides = [];

    private Sprite? defaultPreviewSprite;
    private Currency? currency;

    public Currency? Currency => currency;

    public void Init(Currency owner)
    {
        currency = owner;
        defaultPreviewSprite = previewSprite ?? owner.Icon;
    }

    public Sprite? GetOverrideSprite(int amount)
    {
        if (overrides.Length == 0)
        {
            return defaultPreviewSprite;
        }

        // The limit is exclusive and the first match wins, hence the ascending order: with limits
        // 100 and 500, an amount of 99 takes the first sprite and 100 the second.
        foreach (var entry in overrides)
        {
            if (entry.maxAmount > amount)
            {
                return entry.sprite;
            }
        }

        // Amounts at or above the last limit, such as 500 here, keep the last sprite.
        return overrides[^1].sprite;
    }

    public IRewardPreview GetPreview(CurrencyAmount entry) => new Preview(GetOverrideSprite(entry.Amount), CurrencyHelper.Format(entry.Amount));

    public sealed class PreviewOverride
    {
        public int maxAmount;
        public Sprite? sprite;
    }

    /// <summary>One previewed amount of the currency.</summary>
    public sealed class Preview(Sprite? icon, string? text) : IRewardPreview
    {
        private readonly Sprite? icon = icon;
        private readonly string text = text ?? string.Empty;

        public Sprite? Icon => icon;

        public string Text => text;

        public int SortingOrder => DEFAULT_SORING_ORDER;

        public Prefab? GetCustomUITemplate() => null;

        public void OnBehaviorInitialized(UIRewardPreviewItem item)
        {
        }
    }
}
