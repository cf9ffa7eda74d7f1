using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Marks a gate that star blocks may use: a star over each of its cells. Passing keeps the colour rule.</summary>
public sealed class StarsGateEffectBehavior : GateEffectBehavior
{
    public const float BLOCK_HEIGHT = GameConsts.BLOCK_HEIGHT;

    public Prefab? visualsTemplate;

    private readonly List<SceneObject> stars = new();

    public IReadOnlyList<SceneObject> Stars => stars;

    public override void OnCreated(GateBehavior gate)
    {
        if (visualsTemplate == null || gate.Data == null)
        {
            return;
        }

        foreach (var cell in gate.Data.UnifiedElements)
        {
            var position = new Vector3(cell.Position.x + cell.Offset.X, BLOCK_HEIGHT, cell.Position.y + cell.Offset.Z);
            stars.Add(visualsTemplate.Instantiate(position, Quaternion.Identity, Transform));
        }
    }
}
