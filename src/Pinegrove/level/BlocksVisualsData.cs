using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The model of one block shape: its template, and the block behaviour and figure found on it.</summary>
public sealed class BlockData
{
    public BlockType type;
    public Prefab? template;

    public BlockData()
    {
    }

    public BlockData(BlockType type, Prefab template)
    {
        this.type = type;
        this.template = template;
    }

    public LevelBlockBehavior? BlockBehavior { get; private set; }

    public LevelFigure? Figure { get; private set; }

    /// <summary>
    /// Resolves the behaviour of the template. Code templates have no asset to read, so one copy is kept,
    /// inactive, under <paramref name="holder"/> as the template's resolved instance.
    /// </summary>
    public void Init(Transform? holder = null)
    {
        BlockBehavior = null;
        Figure = null;
        if (template == null)
        {
            Log.Error($"[BlockData]: The template of block {type} is not assigned.");
            return;
        }

        var prototype = template.Instantiate(holder);
        prototype.SetActive(false);
        var behavior = prototype.GetComponentInChildren<LevelBlockBehavior>(true);
        if (behavior == null)
        {
            Log.Error($"[BlockData]: The template of block {type} carries no block behaviour.");
            SceneObject.DestroyImmediate(prototype);
            return;
        }

        BlockBehavior = behavior;
        Figure = behavior.Figure;
    }
}

/// <summary>The look of one block colour: the block material and the display colour for particles and effects.</summary>
public sealed class BlockColorData
{
    public BlockColor type;
    public Material? material;
    public Color color;

    public BlockColorData()
    {
    }

    public BlockColorData(BlockColor type, Material material, Color color)
    {
        this.type = type;
        this.material = material;
        this.color = color;
    }
}

/// <summary>Block models per shape and materials per colour of one level skin.</summary>
public sealed class BlocksVisualsData
{
    public BlockData[] blocks = [];
    public BlockColorData[] colors = [];

    public void Init(Transform? holder = null)
    {
        foreach (var block in blocks)
        {
            block.Init(holder);
        }
    }

    public BlockData? GetBlockData(BlockType type)
    {
        foreach (var block in blocks)
        {
            if (block.type == type)
            {
                return block;
            }
        }

        Log.Error($"Block data for {type} not found.");
        return null;
    }

    public BlockColorData? GetColorData(BlockColor type)
    {
        foreach (var color in colors)
        {
            if (color.type == type)
            {
                return color;
            }
        }

        Log.Error($"Block color data for {type} not found.");
        return null;
    }
}

/// <summary>Names and sizes shared across the game.</summary>
public static class GameConsts
{
    public const string SCENE_GAME = "Game";
    public const string SCENE_MENU = "Menu";
    public const float BLOCK_HEIGHT = 1f;
}
