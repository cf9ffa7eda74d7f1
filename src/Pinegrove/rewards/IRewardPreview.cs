using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>What a pop-up needs to show one granted item.</summary>
public interface IRewardPreview
{
    Sprite? Icon { get; }

    string Text { get; }

    int SortingOrder { get; }

    /// <summary>A template to use instead of the pop-up's default item, or none.</summary>
    Prefab? GetCustomUITemplate();
}

/// <summary>A plain preview: an icon, a text and where it sorts.</summary>
public sealed class RewardPreview(Sprite? icon, string text, int sortingOrder, Prefab? customTemplate) : IRewardPreview
{
    private readonly Sprite? icon = icon;
    private readonly string text = text;
    private readonly int sortingOrder = sortingOrder;
    private readonly Prefab? customTemplate = customTemplate;

    public Sprite? Icon => icon;

    public string Text => text;

    public int SortingOrder => sortingOrder;

    public Prefab? CustomTemplate => customTemplate;

    public Prefab? GetCustomUITemplate() => customTemplate;
}
