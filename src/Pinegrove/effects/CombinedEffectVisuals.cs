using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A connector of two halves, each in the colour of the block on its side.</summary>
public sealed class CombinedEffectVisuals : Component
{
    public MeshRenderer? blockAMeshRenderer;
    public MeshRenderer? blockBMeshRenderer;
    public ConnectedBlocks? connectedBlocks;

    public void Init(ConnectedBlocks pair)
    {
        connectedBlocks = pair;
        if (blockAMeshRenderer != null)
        {
            blockAMeshRenderer.SharedMaterial = pair.BlockA.ColorData?.material;
        }

        if (blockBMeshRenderer != null)
        {
            blockBMeshRenderer.SharedMaterial = pair.BlockB.ColorData?.material;
        }
    }
}
