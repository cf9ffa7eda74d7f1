using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The stock level skin: a template per block shape (a bevelled block built from its figure, one collider
/// per filled cell for the touch ray) and a bright material per block colour.
/// </summary>
public static class LevelVisuals
{
    public const float BLOCK_SMOOTHNESS = 0.55f;
    public const string MODEL_NAME = "Model";
    public const string LIFT_SHADOW_NAME = "Lift Shadow";

    /// <summary>Just above the floor tiles' top.</summary>
    public const float LIFT_SHADOW_HEIGHT = 0.045f;
    public const float LIFT_SHADOW_OUTSET = -0.06f;
    public const float LIFT_SHADOW_SPREAD = 0.3f;

    /// <summary>One shared set: the meshes and materials are built once per run.</summary>
    public static BlocksVisualsData Standard => MeshLibrary.Current.Get("LevelVisuals.Standard", static () => CreateBlocksVisualsData());

    public static LevelSkinData CreateSkin() => new(Standard);

    /// <summary>
    /// Each call assembles a new set; code that wants the cached one goes through Standard.
    /// </summary>
    public static BlocksVisualsData CreateBlocksVisualsData() => CreateBlocksVisualsData(new BlockMeshBuilder.Style(), CreateBlockMaterial);

    /// <summary>A block set in another mesh style and with other materials (a level skin).</summary>
    public static BlocksVisualsData CreateBlocksVisualsData(BlockMeshBuilder.Style style, Func<BlockColor, Material> material)
    {
        // The entries come from the enum itself, so a new BlockType gets a template without a
        // change here, but BlockShapes.GetFigure must know its shape.
        var types = Enum.GetValues<BlockType>();
        var blocks = new BlockData[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            blocks[i] = new BlockData(types[i], CreateBlockTemplate(types[i], style));
        }

        var colors = Enum.GetValues<BlockColor>();
        var colorData = new BlockColorData[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            // The material comes from the caller, while the plain colour is always the palette's,
            // even for a skin with its own materials.
            colorData[i] = new BlockColorData(colors[i], material(colors[i]), BlockColorPalette.GetColor(colors[i]));
        }

        return new BlocksVisualsData { blocks = blocks, colors = colorData };
    }

    public static Material CreateBlockMaterial(BlockColor color)
    {
        var material = new Material(name: $"Block {color}") { Color = BlockColorPalette.GetColor(color) };
        material.SetFloat("_Smoothness", BLOCK_SMOOTHNESS);
        return material;
    }

    public static Prefab CreateBlockTemplate(BlockType type) => CreateBlockTemplate(type, new BlockMeshBuilder.Style());

    /// <summary>The filled cells of a shape's figure, row by row: what its block mesh is built over.</summary>
    public static List<Vector2Int> FilledCells(BlockType type)
    {
        var figure = BlockShapes.GetFigure(type);
        var cells = new List<Vector2Int>();
        for (var r = 0; r < figure.size.y; r++)
        {
            for (var c = 0; c < figure.size.x; c++)
            {
                if (figure.IsFilled(c, r))
                {
                    cells.Add(new Vector2Int(c, r));
                }
            }
        }

        return cells;
    }

    public static Prefab CreateBlockTemplate(BlockType type, BlockMeshBuilder.Style style)
    {
        var figure = BlockShapes.GetFigure(type);
        var cells = FilledCells(type);
        var mesh = BlockMeshBuilder.GetOrBuild(cells, style);
        var shadowMesh = SoftShadow.Build(cells, LIFT_SHADOW_OUTSET, LIFT_SHADOW_SPREAD, 1f, LIFT_SHADOW_HEIGHT, Vector3.Zero, LIFT_SHADOW_NAME);
        return new Prefab($"Block {type}", parent =>
        {
            var root = new SceneObject(type.ToString(), parent);
            var model = new SceneObject(MODEL_NAME, root.Transform);
            var renderer = model.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            foreach (var cell in cells)
            {
                var collider = root.AddComponent<BoxCollider>();
                collider.Center = new Vector3(cell.x, BlockMeshBuilder.DEFAULT_HEIGHT * 0.5f, cell.y);
                collider.Size = new Vector3(1f, BlockMeshBuilder.DEFAULT_HEIGHT, 1f);
            }

            var behavior = root.AddComponent<LevelBlockBehavior>();
            behavior.figure = figure.Clone();
            behavior.meshRenderer = renderer;
            behavior.feel = root.AddComponent<BlockFeel>();
            behavior.feel.model = model.Transform;
            behavior.feel.centre = new Vector3((figure.size.x - 1) * 0.5f, 0f, (figure.size.y - 1) * 0.5f);

            // Under the lifted block, on the floor: shown only while the block is up, fading with its height.
            var shadow = new SceneObject(LIFT_SHADOW_NAME, root.Transform);
            var shadowRenderer = shadow.AddComponent<MeshRenderer>();
            shadowRenderer.Mesh = shadowMesh;
            shadowRenderer.SharedMaterial = new Material(name: LIFT_SHADOW_NAME) { Color = Color.Black.WithAlpha(0f), Surface = SurfaceType.Transparent };
            shadowRenderer.Enabled = false;
            behavior.feel.liftShadow = shadowRenderer;
            return root;
        });
    }
}
