using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A number of up to two digits drawn with flat digit meshes, each on a dark outline when given one, so it reads
/// on any colour. Two digits shrink together to stay within the display's width. Changing the number swaps
/// cached meshes and allocates nothing.
/// </summary>
public sealed class DigitsDisplay : Component
{
    /// <summary>The gap between two digits, in digit units.</summary>
    public const float DIGIT_GAP = 0.06f;

    public MeshRenderer? tensRenderer;
    public MeshRenderer? unitsRenderer;
    public MeshRenderer? tensOutline;
    public MeshRenderer? unitsOutline;

    /// <summary>The widest the number may be drawn, in the display's own units (before its scale); 0 for no limit.</summary>
    public float maxWidth;

    /// <summary>
    /// Lies outside 0 to 99, so the first SetNumber, even with 0, is never taken for a repeat.
    /// </summary>
    private int number = -1;

    public int Number => number;

    /// <summary>How wide the shown number is drawn, outline included, in the display's own units.</summary>
    public float DrawnWidth { get; private set; }

    /// <summary>Builds the display under <paramref name="parent"/>, both digits in one material, over an outline in another when given.</summary>
    public static DigitsDisplay Create(Transform parent, Material material, float scale, Material? outline = null, float maxWidth = 0f)
    {
        var root = new SceneObject("Digits", parent);
        root.Transform.LocalScale = new Vector3(scale);
        var display = root.AddComponent<DigitsDisplay>();
        display.maxWidth = maxWidth;
        display.tensRenderer = Digit(root.Transform, material);
        display.unitsRenderer = Digit(root.Transform, material);
        if (outline != null)
        {
            display.tensOutline = Digit(display.tensRenderer.Transform, outline);
            display.unitsOutline = Digit(display.unitsRenderer.Transform, outline);
        }

        return display;
    }

    private static MeshRenderer Digit(Transform parent, Material material)
    {
        var obj = new SceneObject("Digit", parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The drawn width of one or two digits at full size, outline included when there is one.</summary>
    public static float FullWidth(int digits, bool outlined) =>
        digits * GateEffectMeshes.GLYPH_WIDTH + (digits - 1) * DIGIT_GAP + (outlined ? 2f * GateEffectMeshes.OUTLINE : 0f);

    public void SetNumber(int value)
    {
        value = Math.Clamp(value, 0, 99);
        if (value == number || unitsRenderer == null || tensRenderer == null)
        {
            return;
        }

        number = value;
        var count = value < 10 ? 1 : 2;
        var outlined = unitsOutline != null;
        var full = FullWidth(count, outlined);
        var fit = maxWidth > 0f && full > maxWidth ? maxWidth / full : 1f;
        DrawnWidth = full * fit;
        var size = new Vector3(fit, 1f, fit);
        Show(unitsRenderer, unitsOutline, value % 10, size);
        if (count == 1)
        {
            tensRenderer.SceneObject.SetActive(false);
            unitsRenderer.Transform.LocalPosition = Vector3.Zero;
            return;
        }

        var step = (GateEffectMeshes.GLYPH_WIDTH + DIGIT_GAP) * fit;
        tensRenderer.SceneObject.SetActive(true);
        Show(tensRenderer, tensOutline, value / 10, size);
        tensRenderer.Transform.LocalPosition = new Vector3(-step * 0.5f, 0f, 0f);
        unitsRenderer.Transform.LocalPosition = new Vector3(step * 0.5f, 0f, 0f);
    }

    private static void Show(MeshRenderer fill, MeshRenderer? outline, int digit, Vector3 size)
    {
        fill.Mesh = GateEffectMeshes.Digit(digit);
        fill.Transform.LocalScale = size;
        if (outline != null)
        {
            outline.Mesh = GateEffectMeshes.DigitOutline(digit);
        }
    }
}
