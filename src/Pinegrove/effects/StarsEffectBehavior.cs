using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A star block: a star on each of its cells, and it leaves only through star gates of its colour.</summary>
public sealed class StarsEffectBehavior : BlockEffectBehavior
{
    public Prefab? visualsTemplate;

    /// <summary>
    /// Where the stars stand above the block's base. The blocks here are lower than a full unit, so the
    /// stars sit on the block's top rather than floating over it.
    /// </summary>
    public float visualsHeight = BlockMeshBuilder.DEFAULT_HEIGHT + 0.005f;

    private readonly List<SceneObject> visuals = new();

    public IReadOnlyList<SceneObject> Visuals => visuals;

    public override void OnCreated(LevelBlockBehavior block)
    {
        FollowModel(block);
        if (visualsTemplate == null)
        {
            return;
        }

        var origin = block.Transform.Position;
        var figure = block.Figure;
        for (var j = 0; j < figure.size.y; j++)
        {
            for (var i = 0; i < figure.size.x; i++)
            {
                if (!figure.IsFilled(i, j))
                {
                    continue;
                }

                var star = visualsTemplate.Instantiate(Transform);
                star.Transform.Position = origin + new Vector3(i, visualsHeight, j);
                visuals.Add(star);
            }
        }
    }

    public override bool CanGoThroughGate(GateBehavior gate) =>
        linkedBlock != null && gate.Color == linkedBlock.GetActiveBlockColor() && gate.HasEffect(GateEffectType.Stars);
}
