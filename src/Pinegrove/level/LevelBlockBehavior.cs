using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Everything the touch ray may hit and act on.</summary>
public interface IClickableObject
{
    void OnObjectClicked();

    bool CanBeClicked();

    void OnClickBlocked();
}

/// <summary>
/// One block on the board: its shape, colour and cells, the effects applied to it, its answer to a touch,
/// and its side of entering a gate and being collected. The dragging controller moves it.
/// </summary>
public sealed class LevelBlockBehavior : Component, IClickableObject, IBoardBlock
{
    public const float SHAKE_MAGNITUDE = 0.05f;
    public const float SHAKE_DURATION = 0.15f;

    private BlockData? blockData;
    private BlockColorData? colorData;

    /// <summary>The block's shape, authored on the model.</summary>
    public LevelFigure figure = new();

    /// <summary>The renderer that shows the block, authored on the model.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>Eases the model when the block is held, pulled against something or snapped; the stock blocks carry one.</summary>
    public BlockFeel? feel;

    private Vector3 figurePivotOffset;
    private List<BlockEffectBehavior> effects = new();
    private TweenCase? shakeTweenCase;
    private bool isCollected;

    public event SimpleCallback? BlockCollected;

    public BlockData? BlockData => blockData;

    public BlockColorData? ColorData => colorData;

    public LevelFigure Figure => figure;

    public MeshRenderer? MeshRenderer => meshRenderer;

    public Vector3 FigurePivotOffset => figurePivotOffset;

    public IReadOnlyList<BlockEffectBehavior> Effects => effects;

    public bool IsCollected => isCollected;

    /// <summary>The cell of the figure's origin: world x and z rounded, halves to even.</summary>
    public Vector2Int MatrixPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2Int((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Z, MidpointRounding.ToEven));
        }
    }

    public void Init(BlockData data)
    {
        blockData = data;
        figurePivotOffset = new Vector3(figure.pivotPoint.x, 0f, figure.pivotPoint.y);
        isCollected = false;
        effects = new List<BlockEffectBehavior>();
    }

    public void SetColor(BlockColorData data)
    {
        colorData = data;
        if (meshRenderer != null && data.material != null)
        {
            meshRenderer.SharedMaterial = data.material;
        }
    }

    protected override void OnDestroy() => shakeTweenCase?.Kill();

    public bool CanBeClicked()
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && !effects[i].IsClickable())
            {
                return false;
            }
        }

        return true;
    }

    public void OnObjectClicked() => LevelController.OnObjectPicked(this);

    /// <summary>The dragging controller tells how far the finger pulls past where the block can follow (every physics step while held).</summary>
    public void OnPulled(Vector3 pull) => feel?.SetPull(pull);

    /// <summary>The dragging controller put the block on its cell from <paramref name="from"/>: the model eases over.</summary>
    public void OnSnapped(Vector3 from) => feel?.EaseFrom(from);

    public void OnClickBlocked()
    {
        shakeTweenCase?.Kill();
        shakeTweenCase = Tween.IsInitialized ? Transform.DOShake(SHAKE_MAGNITUDE, SHAKE_DURATION) : null;
    }

    public BlockColor GetActiveBlockColor()
    {
        var own = colorData?.type ?? default;
        for (var i = 0; i < effects.Count; i++)
        {
            if (!effects[i].IsActive)
            {
                continue;
            }

            var color = effects[i].GetOverridedBlockColor();
            if (color != own)
            {
                return color;
            }
        }

        return own;
    }

    public bool CanGoThroughGate(GateBehavior? gate)
    {
        if (gate == null || gate.Data == null)
        {
            return false;
        }

        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && !effects[i].CanGoThroughGate(gate))
            {
                return false;
            }
        }

        return gate.Data.LevelElementData.blockColor == GetActiveBlockColor();
    }

    public bool MoveMultiplyObjects()
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && effects[i].MoveMultiplyObjects())
            {
                return true;
            }
        }

        return false;
    }

    public List<LevelBlockBehavior> GetLinkedBlocks()
    {
        var result = new List<LevelBlockBehavior>();
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                result.AddRange(effects[i].GetLinkedBlocks());
            }
        }

        return result;
    }

    /// <summary>The cells the block covers, row by row.</summary>
    public Vector2Int[] GetOccupiedCells()
    {
        var origin = MatrixPosition;
        var cells = new List<Vector2Int>(Math.Max(0, figure.activePoints));
        for (var r = 0; r < figure.size.y; r++)
        {
            for (var c = 0; c < figure.size.x; c++)
            {
                if (figure.IsFilled(c, r))
                {
                    cells.Add(origin + new Vector2Int(c, r));
                }
            }
        }

        return cells.ToArray();
    }

    /// <summary>The figure-local cell of a filled point drawn at random, row by row.</summary>
    public Vector2Int GetRandomOccupiedCell(Random? random = null)
    {
        var k = (random ?? GameRandom.Source).Next(Math.Max(1, figure.activePoints));
        for (var r = 0; r < figure.size.y; r++)
        {
            for (var c = 0; c < figure.size.x; c++)
            {
                if (figure.IsFilled(c, r) && k-- == 0)
                {
                    return new Vector2Int(c, r);
                }
            }
        }

        return Vector2Int.Zero;
    }

    public bool HasEffect(BlockEffectType effectType) => GetEffect(effectType) != null;

    public BlockEffectBehavior? GetEffect(BlockEffectType effectType)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && effects[i].Type == effectType)
            {
                return effects[i];
            }
        }

        return null;
    }

    public T? GetEffect<T>(BlockEffectType effectType)
        where T : BlockEffectBehavior => GetEffect(effectType) as T;

    public bool HasActiveEffect()
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                return true;
            }
        }

        return false;
    }

    public void OverrideMovementMatrix(MovementMatrix matrix)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            effects[i].OverrideMovementMatrix(matrix);
        }
    }

    /// <summary>False when the gate refuses the block; otherwise each active effect is asked, the first no wins.</summary>
    public bool OnGateEntered(GateBehavior gate, GateDirection direction)
    {
        if (!gate.CanGoThroughGate(this))
        {
            return false;
        }

        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && !effects[i].OnGateEntered(gate, direction))
            {
                return false;
            }
        }

        // Only a yes from the gate and every effect lets the block out; effects that stop on leaving hear it now.
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnLetOut(gate);
            }
        }

        return true;
    }

    public void OnBlockCollected()
    {
        if (isCollected)
        {
            return;
        }

        isCollected = true;
        feel?.ExitSquash();
        BlockCollected?.Invoke();
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnBlockCollected();
            }
        }

        var board = LevelController.LevelRepresentation;
        if (board == null)
        {
            return;
        }

        var blocks = board.ActiveBlocks;
        for (var b = 0; b < blocks.Count; b++)
        {
            if (blocks[b] is LevelBlockBehavior other)
            {
                var otherEffects = other.effects;
                for (var i = 0; i < otherEffects.Count; i++)
                {
                    if (otherEffects[i].IsActive)
                    {
                        otherEffects[i].OnBlockCollectedGlobal(this);
                    }
                }
            }
        }

        var gates = board.EnvironmentSpawner?.Gates;
        if (gates == null)
        {
            return;
        }

        for (var g = 0; g < gates.Count; g++)
        {
            var gateEffects = gates[g].Effects;
            for (var i = 0; i < gateEffects.Count; i++)
            {
                if (gateEffects[i].IsActive)
                {
                    gateEffects[i].OnBlockCollectedGlobal(this);
                }
            }
        }
    }

    public void OnBlockEnteredGate(LevelBlockBehavior block, GateBehavior gate)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnBlockEnteredGate(block, gate);
            }
        }
    }

    public void OnBlockDestructed(LevelBlockBehavior block)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnBlockDestructed(block);
            }
        }
    }

    /// <summary>Appends an effect created for this block, gives it its order and tells the earlier ones.</summary>
    public void ApplyEffect(BlockEffectBehavior effect)
    {
        var n = effects.Count;
        effects.Add(effect);
        effect.SetOrder(n);
        effect.OnCreated(this);
        for (var i = 0; i < n; i++)
        {
            effects[i].OnNewEffectAddedToBlock(effect);
        }
    }

    public void OnEffectDisabled(BlockEffectBehavior effect) => effect.OnDisabled(this);

    public void DisableEffects()
    {
        if (effects.Count == 0)
        {
            return;
        }

        foreach (var effect in effects)
        {
            if (effect.IsActive)
            {
                effect.OnDisabled(this);
            }

            SceneObject.Destroy(effect.SceneObject);
        }

        effects.Clear();
    }

    public override string ToString() => $"{colorData?.type} {blockData?.type} at {MatrixPosition}";
}
