using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Hides the part of a block beyond a plane (into the wall) while it slides out through a gate.</summary>
public sealed class BlockClip
{
    private static readonly string ClipPlanePosition = Material.CLIP_PLANE_POSITION;
    private static readonly string ClipPlaneNormal = Material.CLIP_PLANE_NORMAL;
    private static readonly string ClippingEnabled = Material.CLIPPING_ENABLED;

    private MeshRenderer? meshRenderer;
    private MaterialPropertyBlock? propertyBlock;

    /// <summary>What lies against <paramref name="normal"/> from <paramref name="position"/> is not drawn.</summary>
    public BlockClip(MeshRenderer renderer, Vector3 position, Vector3 normal)
    {
        meshRenderer = renderer;
        propertyBlock = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(propertyBlock);
        propertyBlock.SetVector(ClipPlanePosition, new Vector4(position, 0));
        propertyBlock.SetVector(ClipPlaneNormal, new Vector4(normal, 0));
        propertyBlock.SetFloat(ClippingEnabled, 1);
        renderer.SetPropertyBlock(propertyBlock);
    }

    public void Destroy()
    {
        if (meshRenderer != null && propertyBlock != null && meshRenderer.IsAlive())
        {
            // Only the clip goes: the block's colour lives in the same property block.
            meshRenderer.GetPropertyBlock(propertyBlock);
            propertyBlock.Remove(ClipPlanePosition);
            propertyBlock.Remove(ClipPlaneNormal);
            propertyBlock.Remove(ClippingEnabled);
            meshRenderer.SetPropertyBlock(propertyBlock);
        }

        meshRenderer = null;
        propertyBlock = null;
    }
}
