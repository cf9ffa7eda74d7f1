/*
 * Shows a number from 0 to 99 with two child renderers, one for tens and one for units. Create
 * builds the object tree, and SetNumber then picks the digit meshes and places them around the
 * centre.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A number of up to two digits drawn with flat digit meshes; changing it swaps meshes and allocates nothing.</summary>
public sealed class DigitsDisplay : Component
{
    public MeshRenderer? tensRenderer;
    public MeshRenderer? unitsRenderer;

    /// <summary>
    /// Lies outside 0 to 99, so the first SetNumber, even with 0, is never taken for a repeat.
    /// </summary>
    private int number = -1;

    public int Number => number;

    /// <summary>Builds the display under <paramref name="parent"/>, both digits in one material.</summary>
    public static DigitsDisplay Create(Transform parent, Material material, float scale)
    {
        var root = new SceneObject("Digits", parent);
        root.Transform.LocalScale = new Vector3(scale);
        var display = root.AddComponent<DigitsDisplay>();
        display.tensRenderer = Digit(root.Transform, material);
        display.unitsRenderer = Digit(root.Transform, material);
        return display;
    }

    private static MeshRenderer Digit(Transform parent, Material material)
    {
        var obj = new SceneObject("Digit", parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void SetNumber(int value)
    {
        // Clamped before the comparison: 120 is shown as 99, and a following 150 changes nothing.
        value = Math.Clamp(value, 0, 99);
        if (value == number || unitsRenderer == null || tensRenderer == null)
        {
            return;
        }

        number = value;
        // Distance between digit centres, leaving a gap of 0.12. For 42 the 4 goes half a step
        // left and the 2 half a step right.
        var step = GateEffectMeshes.DIGIT_WIDTH + 0.12f;
        unitsRenderer.Mesh = GateEffectMeshes.Digit(value % 10);
        if (value < 10)
        {
            // A single digit hides the tens and moves the units to the centre; the branch below
            // must undo both.
            tensRenderer.SceneObject.SetActive(false);
            unitsRenderer.Transform.LocalPosition = Vector3.Zero;
        }
        else
        {
            tensRenderer.SceneObject.SetActive(true);
            tensRenderer.Mesh = GateEffectMeshes.Digit(value / 10);
            tensRenderer.Transform.LocalPosition = new Vector3(-step * 0.5f, 0f, 0f);
            unitsRenderer.Transform.LocalPosition = new Vector3(step * 0.5f, 0f, 0f);
        }
    }
}
