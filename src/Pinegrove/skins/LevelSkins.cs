using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The authored level skins: glossy rounded blocks (the stock look), flat matte blocks with bold inked edges,
/// and stained wood with a hard chamfer and grain across the top. Each changes the block mesh, the materials
/// and the shells of layered blocks; the visuals of a skin are built once per run, when first drawn.
/// </summary>
public static class LevelSkins
{
    public const string GLOSSY_ID = LevelSkinData.DEFAULT_SKIN_ID;
    public const string MATTE_ID = "matte";
    public const string WOOD_ID = "wood";

    private static readonly Color WoodStain = new(0.55f, 0.36f, 0.2f, 1f);

    /// <summary>One look: its identifier, name, block mesh style and the material of each colour.</summary>
    public sealed record Look(string Id, string Name, BlockMeshBuilder.Style Style, Func<BlockColor, Material> Material, SkinPreviewPainter.Kind Preview);

    public static readonly Look Glossy = new(GLOSSY_ID, "Glossy", new BlockMeshBuilder.Style(), LevelVisuals.CreateBlockMaterial, SkinPreviewPainter.Kind.Glossy);

    public static readonly Look Matte = new(MATTE_ID, "Matte",
        new BlockMeshBuilder.Style(Gap: 0.04f, OuterRadius: 0.07f, InnerRadius: 0.03f, Bevel: 0.03f, BevelRings: 1, OutlineWidth: 0.07f, EdgeShade: 0.16f),
        color => FlatMaterial("Matte", color, BlockColorPalette.GetColor(color), 0f), SkinPreviewPainter.Kind.Matte);

    public static readonly Look Wood = new(WOOD_ID, "Wood",
        new BlockMeshBuilder.Style(Gap: 0.05f, OuterRadius: 0.09f, InnerRadius: 0.04f, Bevel: 0.1f, BevelRings: 1, EdgeShade: 0.7f, GrainLines: 4, GrainShade: 0.72f),
        color => FlatMaterial("Wood", color, Stained(BlockColorPalette.GetColor(color)), 0.12f), SkinPreviewPainter.Kind.Wood);

    public static IReadOnlyList<Look> Looks { get; } = [Glossy, Matte, Wood];

    public static Look? GetLook(string id)
    {
        foreach (var look in Looks)
        {
            if (look.Id == id)
            {
                return look;
            }
        }

        return null;
    }

    /// <summary>The colour of a stained-wood block: the hue kept, pulled toward the wood.</summary>
    public static Color Stained(Color color) => Color.Lerp(color, WoodStain, 0.3f);

    private static Material FlatMaterial(string skin, BlockColor color, Color tint, float smoothness)
    {
        var material = new Material(name: $"Block {color} {skin}") { Color = tint };
        material.SetFloat(Material.SMOOTHNESS, smoothness);
        return material;
    }

    /// <summary>The block set of a look, built on first use and shared after.</summary>
    public static BlocksVisualsData GetVisuals(Look look)
    {
        if (look.Id == GLOSSY_ID)
        {
            return LevelVisuals.Standard;
        }

        var library = MeshLibrary.Current;
        return library.TryGet<string, BlocksVisualsData>("LevelSkins.Visuals", look.Id, out var visuals)
            ? visuals
            : library.Add("LevelSkins.Visuals", look.Id, LevelVisuals.CreateBlocksVisualsData(look.Style, look.Material));
    }

    public static Sprite GetPreview(Look look)
    {
        var library = MeshLibrary.Current;
        return library.TryGet<string, Sprite>("LevelSkins.Preview", look.Id, out var sprite)
            ? sprite
            : library.Add("LevelSkins.Preview", look.Id, SkinPreviewPainter.Paint(look.Preview, look.Id));
    }

    public static LevelSkinData CreateSkin(Look look) => new()
    {
        id = look.Id,
        displayName = look.Name,
        previewSprite = GetPreview(look),
        visualsBuilder = () => GetVisuals(look),
    };

    /// <summary>A fresh database of every level skin, for one scene's skin service.</summary>
    public static LevelSkinDatabase CreateDatabase()
    {
        var skins = new LevelSkinData[Looks.Count];
        for (var i = 0; i < skins.Length; i++)
        {
            skins[i] = CreateSkin(Looks[i]);
        }

        return new LevelSkinDatabase { skins = skins };
    }

    /// <summary>A skin chosen on the command line for a quick look; it wins over the selection when it names a skin.</summary>
    public static string? ForcedSkinId
    {
        get => GameWorld.Running?.ForcedSkinId;
        set => GameWorld.Current.ForcedSkinId = value;
    }

    /// <summary>The skin the board is drawn with: the selected one of the scene's skin service, else the stock look.</summary>
    public static LevelSkinData Selected()
    {
        if (ForcedSkinId != null && GetLook(ForcedSkinId) is { } forced)
        {
            return CreateSkin(forced);
        }

        return SkinController.Instance?.GetSelectedSkin<LevelSkinData>() ?? CreateSkin(Glossy);
    }

    /// <summary>The shells' plate of each skin, in that skin's style: thinner and further in than the block.</summary>
    public static LayerEffectBehavior.SkinData[] LayerSkins(Func<BlockMeshBuilder.Style, LayerEffectBehavior.VisualData[]> visuals)
    {
        var result = new LayerEffectBehavior.SkinData[Looks.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var style = Looks[i].Style;
            var plate = style with
            {
                Gap = 0.26f,
                OuterRadius = MathF.Min(style.OuterRadius, 0.16f),
                InnerRadius = MathF.Min(style.InnerRadius, 0.05f),
                Bevel = 0.05f,
                Height = 0.12f,
                Base = 0.01f,
                OutlineWidth = style.OutlineWidth > 0f ? 0.04f : 0f,
                GrainLines = style.GrainLines > 0 ? 2 : 0,
            };
            result[i] = new LayerEffectBehavior.SkinData { skinID = Looks[i].Id, visualDatas = visuals(plate) };
        }

        return result;
    }
}
