using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>An object on a floor cell that decides, per block, whether the block may move over it; the base kind stops every block.</summary>
public class InteractableObjectBehavior : Component, IBoardInteractable
{
    protected Vector2Int position;
    protected InteractableObjectData? data;

    public Vector2Int Position => position;

    public InteractableObjectData? Data => data;

    public void Init(InteractableObjectData objectData, Vector2Int cell)
    {
        data = objectData;
        position = cell;
        OnCreated();
    }

    public virtual void OnCreated()
    {
    }

    public virtual void OnBlockPicked(LevelBlockBehavior block)
    {
    }

    public virtual void OnBlockReleased(LevelBlockBehavior block)
    {
    }

    public virtual bool IsMovable(LevelBlockBehavior block) => false;

    bool IBoardInteractable.IsMovable(IBoardBlock block) => block is LevelBlockBehavior b && IsMovable(b);
}

/// <summary>
/// A translucent barrier of one colour: lets blocks of its colour pass, stops the rest, and clears a little
/// while a block of its colour is held.
/// </summary>
public sealed class ColorInteractableObjectBehavior : InteractableObjectBehavior
{
    public const string COLOR_PROPERTY = "_BaseColor";

    public MeshRenderer? meshRenderer;
    public ColorData[] colorDatas = [];
    public float defaultAlpha = 0.8f;
    public float activeAlpha = 0.6f;

    private Color defaultColor;
    private Material? meshMaterial;

    public Material? MeshMaterial => meshMaterial;

    public float CurrentAlpha => meshMaterial?.GetColor(COLOR_PROPERTY).a ?? 0f;

    public override void OnCreated()
    {
        if (meshRenderer == null || data == null)
        {
            return;
        }

        var colorData = GetColorData(data.obstacleColor);
        if (colorData?.material != null)
        {
            meshRenderer.SharedMaterial = colorData.material;
        }

        // The renderer's own instance, so fading one obstacle leaves the others alone.
        meshMaterial = meshRenderer.Material;
        defaultColor = meshMaterial.GetColor(COLOR_PROPERTY);
        SetAlpha(defaultAlpha);
        ColorSymbolBehavior.AttachToObstacle(this, data.obstacleColor);
    }

    public ColorData? GetColorData(BlockColor color)
    {
        foreach (var entry in colorDatas)
        {
            if (entry.type == color)
            {
                return entry;
            }
        }

        Log.Error($"Color {color} not found in color data array.");
        return null;
    }

    public void SetAlpha(float alpha) => meshMaterial?.SetColor(COLOR_PROPERTY, defaultColor.WithAlpha(alpha));

    public override void OnBlockPicked(LevelBlockBehavior block)
    {
        if (data != null && block.GetActiveBlockColor() == data.obstacleColor)
        {
            SetAlpha(activeAlpha);
        }
    }

    public override void OnBlockReleased(LevelBlockBehavior block) => SetAlpha(defaultAlpha);

    public override bool IsMovable(LevelBlockBehavior block) => data != null && block.GetActiveBlockColor() == data.obstacleColor;

    public sealed class ColorData
    {
        public BlockColor type;
        public Material? material;

        public ColorData(BlockColor type, Material material)
        {
            this.type = type;
            this.material = material;
        }
    }
}
