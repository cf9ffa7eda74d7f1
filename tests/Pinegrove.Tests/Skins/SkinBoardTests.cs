using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Skins;

/// <summary>The board built in each level skin: its blocks take the skin's mesh and materials, and shelled blocks its shells.</summary>
public sealed class SkinBoardTests
{
    /// <summary>A square to look at and a shelled block, the shared board of the skin tests.</summary>
    public static LevelData Board() =>
        BoardFixtures.Level(["##r###", "#....#", "#....y", "b....#", "#....#", "##p###"],
                (BlockType.Square, BlockColor.Red, 1, 3), (BlockType.Single, BlockColor.Yellow, 4, 3), (BlockType.Double_Horizontal, BlockColor.Purple, 2, 1))
            .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue });

    [Fact]
    public void Every_skin_gives_the_blocks_and_the_shells_its_own_mesh_and_materials()
    {
        var blocks = new Dictionary<string, Mesh>();
        var plates = new Dictionary<string, Mesh>();
        var materials = new Dictionary<string, Material>();
        foreach (var look in LevelSkins.Looks)
        {
            using var twin = new GameSceneFixture(Board(), compose: () => LevelSkins.ForcedSkinId = look.Id);
            twin.Host.RunFrames(5);
            Assert.Equal(look.Id, LevelController.SelectedSkinID);
            var square = twin.BlockAt(1, 3);
            blocks[look.Id] = square.MeshRenderer!.Mesh!;
            materials[look.Id] = square.MeshRenderer.SharedMaterial!;
            var shell = twin.BlockAt(2, 1).GetEffect<LayerEffectBehavior>(BlockEffectType.Layered)!;
            Assert.True(shell.IsActive, "the shell has visuals in " + look.Id);
            plates[look.Id] = shell.EffectObject!.GetComponentInChildren<MeshRenderer>()!.Mesh!;
            Assert.DoesNotContain(twin.Logs.Errors, e => e.Contains("Layer effect", StringComparison.Ordinal));
        }

        Assert.Equal(3, blocks.Values.Distinct().Count());
        Assert.Equal(3, plates.Values.Distinct().Count());
        Assert.Equal(3, materials.Values.Select(m => (m.Color, m.GetFloat(Material.SMOOTHNESS))).Distinct().Count());

        // The stock look keeps its mesh as it was; the others colour their edges (and the wood its grain).
        Assert.Empty(blocks[LevelSkins.GLOSSY_ID].Colors);
        Assert.Contains(blocks[LevelSkins.MATTE_ID].Colors, c => c.r < 0.2f);
        Assert.True(blocks[LevelSkins.WOOD_ID].Triangles.Length > blocks[LevelSkins.MATTE_ID].Triangles.Length, "the grain adds to the wood's top");
    }
}
