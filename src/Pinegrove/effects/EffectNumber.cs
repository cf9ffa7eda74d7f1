using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A number shown on a block in large digits; the mesh of each value is built once and shared.</summary>
public sealed class EffectNumber : Component
{
    public MeshRenderer? meshRenderer;

    private int value = -1;

    public int Value => value;

    public void Show(int number)
    {
        if (number == value || meshRenderer == null)
        {
            return;
        }

        value = number;
        meshRenderer.Mesh = EffectMeshBuilder.Number(number);
    }
}
