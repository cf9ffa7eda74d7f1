/*
 * Shows a number from 0 to 99 by swapping shared meshes on two renderers. Build creates the badge
 * and two empty digit slots, and nothing is drawn in them until SetNumber is called. SetNumber
 * takes its meshes from DigitMeshes, which builds a set of ten for each digit height and caches it
 * for all labels, so only the first number at a new height pays for building.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A number drawn as raised segment digits on a badge, lit like the blocks; the digit meshes are built once and
/// swapped, so a new number allocates nothing.
/// </summary>
public sealed class DigitLabel : Component
{
    /// <summary>Which of the seven segments (top, upper right, lower right, bottom, lower left, upper left, middle) each digit lights.</summary>
    private static readonly byte[] Segments = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    /// <summary>
    /// Keyed by the exact float, so heights that differ even slightly get separate sets. Entries
    /// are not removed.
    /// </summary>
    private static readonly Dictionary<float, Mesh[]> digitMeshes = new();

    public MeshRenderer? tensRenderer;
    public MeshRenderer? onesRenderer;
    public float digitHeight = 0.36f;

    /// <summary>
    /// Starts outside the 0 to 99 range, so a first SetNumber(0) is not mistaken for an unchanged
    /// value.
    /// </summary>
    private int number = -1;

    public int Number => number;

    public void SetNumber(int value)
    {
        // Clamped before the comparison: 120 shows as 99 and -5 as 0, and a change from 120 to 130
        // does no work.
        value = Math.Clamp(value, 0, 99);
        // With a renderer missing the value is not stored, so the same number can be set again
        // once both are in place.
        if (value == number || onesRenderer == null || tensRenderer == null)
        {
            return;
        }

        number = value;
        var digits = DigitMeshes(digitHeight);
        var twoDigits = value >= 10;
        onesRenderer.Mesh = digits[value % 10];
        // Below ten this picks the zero mesh, but the next line switches the slot off, so no
        // leading zero shows.
        tensRenderer.Mesh = digits[value / 10];
        tensRenderer.SceneObject.SetActive(twoDigits);
        // Two digits stand 0.72 of the height apart and are 0.58 wide, leaving a gap of 0.14. A
        // single digit is centred instead. The y set by Build is kept.
        var step = digitHeight * 0.36f;
        onesRenderer.Transform.LocalPosition = new Vector3(twoDigits ? step : 0f, onesRenderer.Transform.LocalPosition.Y, 0f);
        tensRenderer.Transform.LocalPosition = new Vector3(-step, tensRenderer.Transform.LocalPosition.Y, 0f);
    }

    /// <summary>A label under the parent: the badge with two digit slots on top of it.</summary>
    public static DigitLabel Build(string name, Transform parent, Mesh badge, Material badgeMaterial, Material digitMaterial, float digitHeight)
    {
        var root = new SceneObject(name, parent);
        var plate = new SceneObject("Badge", root.Transform);
        var plateRenderer = plate.AddComponent<MeshRenderer>();
        plateRenderer.Mesh = badge;
        plateRenderer.SharedMaterial = badgeMaterial;
        var top = badge.Bounds.Max.Y;
        var label = root.AddComponent<DigitLabel>();
        // Must be set before the first SetNumber, which reads it to choose the mesh set.
        label.digitHeight = digitHeight;
        label.tensRenderer = Digit(root.Transform, "Tens", digitMaterial, top);
        label.onesRenderer = Digit(root.Transform, "Ones", digitMaterial, top);
        return label;
    }

    private static MeshRenderer Digit(Transform parent, string name, Material material, float y)
    {
        var holder = new SceneObject(name, parent);
        holder.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The ten digits at a height, in the xz plane facing up, +z the digit's top.</summary>
    public static Mesh[] DigitMeshes(float height)
    {
        lock (digitMeshes)
        {
            if (digitMeshes.TryGetValue(height, out var cached))
            {
                // This is the cached array itself, so callers must not change it or its meshes.
                return cached;
            }

            var stroke = height * 0.19f;
            var width = height * 0.58f;
            // Half the distance between the centres of opposite strokes, so their outer edges land
            // exactly on the digit's size. At height 1 the stroke is 0.19 and this is 0.405;
            // adding half a stroke gives 0.5.
            var halfH = height * 0.5f - stroke * 0.5f;
            var halfW = width * 0.5f - stroke * 0.5f;
            var thickness = height * 0.09f;
            var across = Primitives.RoundedBox(new Vector3(width - stroke * 0.6f, thickness, stroke), stroke * 0.3f, 1);
            var upright = Primitives.RoundedBox(new Vector3(stroke, thickness, halfH + stroke * 0.2f), stroke * 0.3f, 1);
            // The order must match the bits of Segments, since bit s lights places[s]. Digit 7 has
            // bits 0 to 2 set, so it gets the top and both right-hand strokes.
            Matrix4x4[] places =
            [
                Matrix4x4.CreateTranslation(0f, 0f, halfH),
                Matrix4x4.CreateTranslation(halfW, 0f, halfH * 0.5f),
                Matrix4x4.CreateTranslation(halfW, 0f, -halfH * 0.5f),
                Matrix4x4.CreateTranslation(0f, 0f, -halfH),
                Matrix4x4.CreateTranslation(-halfW, 0f, -halfH * 0.5f),
                Matrix4x4.CreateTranslation(-halfW, 0f, halfH * 0.5f),
                Matrix4x4.CreateTranslation(0f, 0f, 0f),
            ];
            var meshes = new Mesh[10];
            for (var d = 0; d < 10; d++)
            {
                var parts = new MeshParts();
                for (var s = 0; s < 7; s++)
                {
                    if ((Segments[d] & (1 << s)) != 0)
                    {
                        // Bits 0, 3 and 6 are the horizontal strokes. The lift by half the
                        // thickness puts each digit's underside at y 0, so it stands on the
                        // badge's top.
                        parts.Append(s is 0 or 3 or 6 ? across : upright, Matrix4x4.CreateTranslation(0f, thickness * 0.5f, 0f) * places[s]);
                    }
                }

                meshes[d] = parts.ToMesh($"Digit {d}");
            }

            digitMeshes[height] = meshes;
            return meshes;
        }
    }
}
