using System.Numerics;

namespace Pinegrove.Engine;

public enum UIDrawKind
{
    /// <summary>A filled rectangle with rounded corners (radius 0 for square corners).</summary>
    RoundedRect,

    /// <summary>The outline of a rounded rectangle, <see cref="UIDrawCommand.thickness"/> wide.</summary>
    RoundedRectOutline,

    /// <summary>A sprite region stretched over the rect, tinted by colour.</summary>
    Sprite,

    /// <summary>A line of text (or several, split on '\n') inside the rect.</summary>
    Text,

    /// <summary>Starts clipping later commands to <see cref="UIDrawCommand.Rect"/> (scroll views).</summary>
    PushClip,

    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One drawing step of the UI, in screen pixels with the origin at the TOP-left (backend space).
/// Colours are straight (not premultiplied) and already include canvas-group alpha.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public Rect rect;
    public Color color;

    /// <summary>Corner radius in pixels.</summary>
    public float cornerRadius;

    public float thickness;

    /// <summary>Rotation in degrees, clockwise on screen, about the rect's centre.</summary>
    public float rotation;

    /// <summary>0..1 share drawn for filled images; 1 draws all.</summary>
    public float fillAmount;

    /// <summary>True: fill grows left to right; false: bottom to top.</summary>
    public bool fillHorizontal;

    public Sprite? sprite;
    public string? text;

    /// <summary>Font size in pixels.</summary>
    public float fontSize;

    public TextAnchor alignment;

    public bool bold;

    /// <summary>Optional drop shadow/outline colour for text; alpha 0 for none.</summary>
    public Color outlineColor;

    /// <summary>Colours of the text's rich-text runs, indexed by its markers; none for plain text.</summary>
    public IReadOnlyList<Color>? richColors;
}

/// <summary>The UI of one frame, canvases in sorting order, each canvas in hierarchy order. Reused every frame.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] commands = new UIDrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref UIDrawCommand Add(UIDrawKind kind)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        ref var c = ref commands[Count++];
        c = default;
        c.kind = kind;
        c.fillAmount = 1f;
        return ref c;
    }
}

/// <summary>Measures text as the backend's font draws it; the headless host uses a fixed-width estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of a single line at the given font size.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>An estimate close to a friendly sans face: 0.55 em a character, 1.2 em a line.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var n = 0;
        foreach (var c in text)
        {
            if (!RichText.IsMarker(c))
            {
                n++;
            }
        }

        return new(n * fontSize * (bold ? 0.6f : 0.55f), fontSize * 1.2f);
    }
}

/// <summary>The text measurer the current runtime's UI lays out with; the host sets it to match its font.</summary>
public static class UIText
{
    public static ITextMeasurer Measurer
    {
        get => UISystem.Current.TextMeasurer;
        set => UISystem.Current.TextMeasurer = value;
    }
}
