using System.Numerics;
using System.Text;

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

    /// <summary>A multiplier a selectable lays over the colour while pressed; white when idle.</summary>
    internal Color stateTint = Color.White;

    /// <summary>The colour as drawn before group alpha: the colour times any pressed tint.</summary>
    public Color DrawColor => color * stateTint;

    /// <summary>The canvas this graphic draws on: the nearest canvas above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Group alpha that reaches this graphic (1 when no canvas group fades it).</summary>
    public float GroupAlpha => CanvasGroup.AlphaAt(Transform);
}

public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>A rectangle, optionally rounded, optionally showing a sprite, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Share drawn when <see cref="Type"/> is Filled, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Filled images grow left to right when true, bottom to top when false.</summary>
    public bool FillHorizontal { get; set; } = true;

    /// <summary>
    /// Outline width in canvas units. With a visible <see cref="OutlineColor"/> the image is filled and outlined
    /// in that colour; otherwise only the outline is drawn, in <see cref="Graphic.Color"/>.
    /// </summary>
    public float OutlineWidth { get; set; }

    /// <summary>Border colour drawn over the filled shape; alpha 0 for an outline-only image.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Sprites keep their width / height ratio, centred in the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && SceneObject.RectTransform is { } rt)
        {
            rt.Size = Sprite.Region.Size;
        }
    }
}

/// <summary>
/// A label: lines split on '\n', wrapped inside its rect's width when <see cref="WordWrap"/> is set, and with
/// <see cref="AutoSize"/> shrunk from <see cref="FontSize"/> down to <see cref="MinFontSize"/> until it fits.
/// The wrapped text is worked out again only when the text, sizes or rect change.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<int> breaks = new();
    private readonly StringBuilder builder = new();
    private string value = string.Empty;
    private float fontSize = 36f;
    private float minFontSize = 12f;
    private bool autoSize;
    private bool wordWrap = true;
    private bool bold;

    // Cache of the last resolve.
    private string? cachedValue;
    private float cachedFontSize = -1;
    private float cachedMinFontSize = -1;
    private bool cachedAutoSize;
    private bool cachedWrap;
    private bool cachedBold;
    private Vector2 cachedRectSize = new(-1, -1);
    private ITextMeasurer? cachedMeasurer;
    private string resolvedText = string.Empty;
    private float resolvedFontSize;
    private bool richText;
    private bool cachedRich;
    private string marked = string.Empty;
    private string? markedFor;
    private readonly List<Color> richColors = new();

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => value;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(this.value, value) && this.value != value)
            {
                this.value = value;
                Changed();
            }
        }
    }

    /// <summary>Reads colour tags and line breaks in the value (see <see cref="RichText"/>).</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (richText != value)
            {
                richText = value;
                Changed();
            }
        }
    }

    /// <summary>The colours of the value's colour runs, in order; empty unless <see cref="RichText"/> is on.</summary>
    public IReadOnlyList<Color> RichColors
    {
        get
        {
            Resolve();
            return richColors;
        }
    }

    /// <summary>Font size in canvas units; the largest size when <see cref="AutoSize"/> is on.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize != value)
            {
                fontSize = MathF.Max(1f, value);
                Changed();
            }
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold
    {
        get => bold;
        set
        {
            if (bold != value)
            {
                bold = value;
                Changed();
            }
        }
    }

    /// <summary>Breaks lines at spaces (or inside words too long for a line) to keep inside the rect's width.</summary>
    public bool WordWrap
    {
        get => wordWrap;
        set
        {
            if (wordWrap != value)
            {
                wordWrap = value;
                Changed();
            }
        }
    }

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rect.</summary>
    public bool AutoSize
    {
        get => autoSize;
        set
        {
            if (autoSize != value)
            {
                autoSize = value;
                Changed();
            }
        }
    }

    public float MinFontSize
    {
        get => minFontSize;
        set
        {
            if (minFontSize != value)
            {
                minFontSize = MathF.Max(1f, value);
                Changed();
            }
        }
    }

    /// <summary>Outline or drop-shadow colour the backend draws behind the glyphs; alpha 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>The size the text draws at, in canvas units, after auto-size.</summary>
    public float ResolvedFontSize
    {
        get
        {
            Resolve();
            return resolvedFontSize;
        }
    }

    /// <summary>The text as drawn: the value with the line breaks wrapping added (the value itself when none are).</summary>
    public string DisplayText
    {
        get
        {
            Resolve();
            return resolvedText;
        }
    }

    /// <summary>Width of the widest line without wrapping, at <see cref="FontSize"/>, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Wrap(Source(), fontSize, bold, 0, null, out var widest);
            return widest;
        }
    }

    /// <summary>Height of the text wrapped inside the current width, at <see cref="FontSize"/>, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = wordWrap && SceneObject.RectTransform is { } rt ? rt.Rect.Width : 0;
            var lines = Wrap(Source(), fontSize, bold, width, null, out _);
            return lines * LineHeight(fontSize);
        }
    }

    /// <summary>The text laid out: the value, or with <see cref="RichText"/> its marked form.</summary>
    private string Source()
    {
        if (!richText)
        {
            if (richColors.Count > 0)
            {
                richColors.Clear();
                markedFor = null;
            }

            return value;
        }

        if (!ReferenceEquals(markedFor, value))
        {
            marked = Engine.RichText.Parse(value, richColors);
            markedFor = value;
        }

        return marked;
    }

    private void Changed()
    {
        cachedValue = null;
        if (SceneObject.RectTransform is { } rt)
        {
            rt.BumpLayoutVersion();
        }
    }

    internal void Resolve()
    {
        var size = SceneObject.RectTransform?.Rect.Size ?? new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var measurer = UIText.Measurer;
        if (ReferenceEquals(cachedValue, value) && cachedFontSize == fontSize && cachedMinFontSize == minFontSize &&
            cachedAutoSize == autoSize && cachedWrap == wordWrap && cachedBold == bold && cachedRectSize == size &&
            ReferenceEquals(cachedMeasurer, measurer) && cachedRich == richText)
        {
            return;
        }

        cachedValue = value;
        cachedRich = richText;
        var source = Source();

        cachedFontSize = fontSize;
        cachedMinFontSize = minFontSize;
        cachedAutoSize = autoSize;
        cachedWrap = wordWrap;
        cachedBold = bold;
        cachedRectSize = size;
        cachedMeasurer = measurer;

        var wrapWidth = wordWrap ? MathF.Max(size.X, 1e-3f) : 0;
        var chosen = fontSize;
        if (autoSize && !Fits(fontSize, size, wrapWidth))
        {
            var lo = MathF.Min(minFontSize, fontSize);
            var hi = fontSize;
            if (Fits(lo, size, wrapWidth))
            {
                // Largest size that fits, to a tenth of a unit.
                for (var i = 0; i < 16 && hi - lo > 0.1f; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Fits(mid, size, wrapWidth))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
            }

            chosen = MathF.Floor(lo * 10f) / 10f;
            if (chosen < MathF.Min(minFontSize, fontSize))
            {
                chosen = MathF.Min(minFontSize, fontSize);
            }
        }

        resolvedFontSize = chosen;
        breaks.Clear();
        Wrap(source, chosen, bold, wrapWidth, breaks, out _);
        if (breaks.Count == 0)
        {
            resolvedText = source;
            return;
        }

        builder.Clear();
        var from = 0;
        foreach (var b in breaks)
        {
            var at = b >= 0 ? b : ~b;
            builder.Append(source, from, at - from).Append('\n');
            from = b >= 0 ? at + 1 : at;
        }

        builder.Append(source, from, source.Length - from);
        resolvedText = builder.ToString();
    }

    private bool Fits(float size, Vector2 rect, float wrapWidth)
    {
        var lines = Wrap(Source(), size, bold, wrapWidth, null, out var widest);
        const float EPS = 1e-3f;
        return widest <= rect.X + EPS && lines * LineHeight(size) <= rect.Y + EPS;
    }

    private static float LineHeight(float size) => UIText.Measurer.Measure("Ag", size, false).Y;

    /// <summary>
    /// Lays the text into lines no wider than maxWidth (0: no limit). Returns the line count and the widest line.
    /// Breaks go into <paramref name="breakList"/>: an index for a space that becomes a line break, its complement
    /// for a break inserted before that index inside a long word.
    /// </summary>
    internal static int Wrap(string text, float size, bool bold, float maxWidth, List<int>? breakList, out float widest)
    {
        var m = UIText.Measurer;
        var lines = 0;
        widest = 0;
        var p = 0;
        while (true)
        {
            var end = text.IndexOf('\n', p);
            if (end < 0)
            {
                end = text.Length;
            }

            var ls = p;
            while (true)
            {
                var w = m.Measure(text.AsSpan(ls, end - ls), size, bold).X;
                if (maxWidth <= 0 || w <= maxWidth)
                {
                    widest = MathF.Max(widest, w);
                    lines++;
                    break;
                }

                // The last space that keeps the line inside the width.
                var cut = -1;
                var cutWidth = 0f;
                for (var i = ls + 1; i < end; i++)
                {
                    if (text[i] != ' ')
                    {
                        continue;
                    }

                    var lw = m.Measure(text.AsSpan(ls, i - ls), size, bold).X;
                    if (lw > maxWidth)
                    {
                        break;
                    }

                    cut = i;
                    cutWidth = lw;
                }

                if (cut > 0)
                {
                    breakList?.Add(cut);
                    widest = MathF.Max(widest, cutWidth);
                    lines++;
                    ls = cut + 1;
                    continue;
                }

                // One word wider than the line: break it where it stops fitting, keeping at least one character.
                var n = 1;
                while (ls + n < end && m.Measure(text.AsSpan(ls, n + 1), size, bold).X <= maxWidth)
                {
                    n++;
                }

                if (ls + n < end && text[ls + n] == ' ')
                {
                    breakList?.Add(ls + n);
                    widest = MathF.Max(widest, m.Measure(text.AsSpan(ls, n), size, bold).X);
                    lines++;
                    ls += n + 1;
                    continue;
                }

                breakList?.Add(~(ls + n));
                widest = MathF.Max(widest, m.Measure(text.AsSpan(ls, n), size, bold).X);
                lines++;
                ls += n;
            }

            if (end >= text.Length)
            {
                break;
            }

            p = end + 1;
        }

        return lines;
    }
}

/// <summary>Fades and gates a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    /// <summary>Buttons under a non-interactable group take presses but do nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, presses pass through this subtree to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the enabled groups' alphas from this transform up (stopping at one that ignores its parents).</summary>
    public static float AlphaAt(Transform t)
    {
        var a = 1f;
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                a *= g.alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>No enabled group from this transform up shuts off interaction.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}
