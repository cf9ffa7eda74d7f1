namespace Pinegrove.Engine;

/// <summary>Something the UI draws: a colour and whether it takes pointer presses.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Takes pointer presses (blocks what lies below, in the UI and in the world).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this graphic draws on: the nearest canvas above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();
}

public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>A rectangle, optionally rounded, optionally showing a sprite, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Share drawn when <see cref="Type"/> is Filled, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Filled images grow left to right when true, bottom to top when false.</summary>
    public bool FillHorizontal { get; set; } = true;

    /// <summary>Outline width in canvas units; 0 draws a filled shape.</summary>
    public float OutlineWidth { get; set; }

    public bool PreserveAspect { get; set; }
}

/// <summary>A label.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rect.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 12f;

    /// <summary>Alpha 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
}

/// <summary>Fades and gates a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
