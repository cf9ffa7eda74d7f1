namespace Pinegrove;

/// <summary>A level skin: which block visuals the board is drawn with, and the mesh style its shells take.</summary>
public sealed class LevelSkinData : AbstractSkinData
{
    public const string DEFAULT_SKIN_ID = "default";

    public BlocksVisualsData? blocksVisualsData;

    /// <summary>Builds the visuals on first use, so a run pays only for the skins it draws.</summary>
    public Func<BlocksVisualsData>? visualsBuilder;

    public LevelSkinData()
    {
        id = DEFAULT_SKIN_ID;
    }

    public LevelSkinData(BlocksVisualsData data)
        : this()
    {
        blocksVisualsData = data;
    }

    /// <summary>The name the skin store shows.</summary>
    public string displayName = string.Empty;

    /// <summary>The visuals, built now when they were left to be built on first use.</summary>
    public BlocksVisualsData? BlocksVisualsData
    {
        get
        {
            if (blocksVisualsData == null && visualsBuilder != null)
            {
                blocksVisualsData = visualsBuilder();
            }

            return blocksVisualsData;
        }
    }
}
