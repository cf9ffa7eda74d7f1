using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Marks a gate that star blocks may use: a star over each of its cells. Passing keeps the colour rule.</summary>
public sealed class StarsGateEffectBehavior : GateEffectBehavior
{
    public const float BLOCK_HEIGHT = GameConsts.BLOCK_HEIGHT;

    /// <summary>How far the star over the gate's middle steps along the run on a gate of three or more cells, clear of the arrow.</summary>
    public const float MIDDLE_STAR_STEP = 0.36f;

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

        ClearArrow(gate);
    }

    // A star over the gate's middle would hide the arrow: it steps aside along the run (on a gate of one cell the
    // arrow steps the other way too), so the gate still shows where it leads.
    private void ClearArrow(GateBehavior gate)
    {
        var badge = GateBadge.For(gate);
        var along = Vector3.Normalize(badge.Offset.LengthSquared() > 1e-6f ? badge.Offset : gate.Transform.Forward);
        var step = gate.Size <= 1 ? badge.Offset : along * MIDDLE_STAR_STEP;
        var centre = gate.Transform.Position;
        foreach (var star in stars)
        {
            var offset = star.Transform.Position - centre;
            offset.Y = 0f;
            if (offset.LengthSquared() < 0.09f && star.GetComponentInChildren<MeshRenderer>() is { } model)
            {
                model.Transform.Position += step;
                if (gate.Size <= 1)
                {
                    badge.MoveArrow(gate);
                }
            }
        }
    }
}
