using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Glues the blocks of one group: a drag of any member moves them all, connectors show where members
/// touch, and members are released as others leave, by the glue rule of the board model.
/// </summary>
public sealed class CombinedEffectBehavior : BlockEffectBehavior
{
    public const float BLOCK_HEIGHT = GameConsts.BLOCK_HEIGHT;

    public static readonly Vector2Int[] DIRECTIONS = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];

    public Prefab? combinedObjectTemplate;

    private List<LevelBlockBehavior>? blocksList;
    private List<ConnectedBlocks> connectedBlocks = new();
    private GlueGroup? group;

    public IReadOnlyList<LevelBlockBehavior>? BlocksList => blocksList;

    /// <summary>The touching cell pairs whose connector this member shows (where it is block A).</summary>
    public IReadOnlyList<ConnectedBlocks> ConnectedBlocks => connectedBlocks;

    /// <summary>Glues the blocks as one group: each touching cell pair once, its connector shown by the earlier member.</summary>
    public static void CombineBlocks(List<LevelBlockBehavior>? combinedBlocks)
    {
        if (combinedBlocks == null || combinedBlocks.Count <= 1)
        {
            Log.Warning("Not enough blocks to combine.");
            return;
        }

        var members = new (LevelFigure figure, Vector2Int origin)[combinedBlocks.Count];
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = (combinedBlocks[i].Figure, combinedBlocks[i].MatrixPosition);
        }

        var cellPairs = GlueRule.Pairs(members);
        var group = new GlueGroup(combinedBlocks.ToArray(), cellPairs.ConvertAll(p => (p.a, p.b)));
        for (var i = 0; i < combinedBlocks.Count; i++)
        {
            var effect = combinedBlocks[i].GetEffect<CombinedEffectBehavior>(BlockEffectType.Combines);
            if (effect == null)
            {
                continue;
            }

            var own = new List<ConnectedBlocks>();
            foreach (var (a, b, cellA, cellB) in cellPairs)
            {
                if (a == i)
                {
                    own.Add(new ConnectedBlocks(combinedBlocks[a], combinedBlocks[b], cellA, cellB));
                }
            }

            effect.blocksList = combinedBlocks;
            effect.group = group;
            effect.SpawnVisualObject(own);
        }
    }

    /// <summary>Shows a connector on the shared edge of each pair.</summary>
    public void SpawnVisualObject(List<ConnectedBlocks> pairs)
    {
        connectedBlocks = pairs;
        if (combinedObjectTemplate == null)
        {
            return;
        }

        foreach (var pair in pairs)
        {
            var position = new Vector3((pair.CellA.x + pair.CellB.x) * 0.5f, BLOCK_HEIGHT, (pair.CellA.y + pair.CellB.y) * 0.5f);
            var copy = combinedObjectTemplate.Instantiate(position, pair.Rotation, Transform);
            var visuals = copy.GetComponentInChildren<CombinedEffectVisuals>(true);
            if (visuals != null)
            {
                visuals.Init(pair);
                pair.SetVisuals(visuals);
            }
        }
    }

    // The group lifts together while held; the connectors rise with the block's model so they stay on its top.
    protected override void LateUpdate()
    {
        var model = linkedBlock?.feel?.model;
        if (model != null && connectedBlocks.Count > 0)
        {
            Transform.LocalPosition = new Vector3(0f, model.LocalPosition.Y, 0f);
        }
    }

    public override bool MoveMultiplyObjects() => true;

    public override List<LevelBlockBehavior> GetLinkedBlocks() => blocksList ?? base.GetLinkedBlocks();

    public override void OnBlockCollected() => DisableEffect();

    public override void OnDisabled(LevelBlockBehavior block)
    {
        if (blocksList == null || blocksList.Count == 0 || group == null)
        {
            return;
        }

        var members = group.Members;
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i] == block)
            {
                continue;
            }

            var other = members[i].GetEffect<CombinedEffectBehavior>(BlockEffectType.Combines);
            other?.OnLinkedBlockDisabled(block);
        }
    }

    /// <summary>
    /// A member left: its connectors to this member go, and this member stays glued only while it still
    /// touches a glued member, counting the pairs it owns and the pairs owned by earlier members.
    /// </summary>
    public void OnLinkedBlockDisabled(LevelBlockBehavior block)
    {
        if (blocksList == null || group == null || linkedBlock == null)
        {
            return;
        }

        blocksList.Remove(block);
        for (var i = connectedBlocks.Count - 1; i >= 0; i--)
        {
            if (connectedBlocks[i].BlockB == block)
            {
                if (connectedBlocks[i].Visuals != null)
                {
                    SceneObject.Destroy(connectedBlocks[i].Visuals!.SceneObject);
                }

                connectedBlocks.RemoveAt(i);
            }
        }

        var members = group.Members;
        Span<bool> gone = members.Length <= 64 ? stackalloc bool[members.Length] : new bool[members.Length];
        Span<bool> glued = members.Length <= 64 ? stackalloc bool[members.Length] : new bool[members.Length];
        var self = -1;
        for (var i = 0; i < members.Length; i++)
        {
            gone[i] = !blocksList.Contains(members[i]);
            if (members[i] == linkedBlock)
            {
                self = i;
            }
        }

        GlueRule.StillGlued(members.Length, group.Pairs, gone, glued);
        if (isActive && (self < 0 || !glued[self]))
        {
            DisableEffect();
        }
    }

    /// <summary>The members as the group was formed and every touching pair between them, by member index.</summary>
    private sealed class GlueGroup(LevelBlockBehavior[] members, List<(int a, int b)> pairs)
    {
        public LevelBlockBehavior[] Members { get; } = members;

        public List<(int a, int b)> Pairs { get; } = pairs;
    }
}
