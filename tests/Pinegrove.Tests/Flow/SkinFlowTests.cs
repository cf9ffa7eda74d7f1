namespace Pinegrove.Tests.Flow;

/// <summary>A skin chosen in the menu is the one the next level is drawn in, and the choice outlives a restart.</summary>
public sealed class SkinFlowTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void The_skin_selected_in_the_menu_draws_the_level_and_is_still_selected_after_a_restart()
    {
        ToMenu();
        Assert.Equal(LevelSkins.GLOSSY_ID, SkinController.Instance!.GetSelectedSkin<LevelSkinData>()!.ID);
        SkinController.Instance.UnlockSkin(LevelSkins.WOOD_ID, true);

        PlayFromMenu();
        Assert.Equal(LevelSkins.WOOD_ID, LevelController.SelectedSkinID);
        Assert.Same(LevelSkins.GetVisuals(LevelSkins.Wood), LevelController.GetBlocksVisualsData());
        Assert.Equal(LevelSkins.Stained(BlockColorPalette.GetColor(BlockColor.Red)), LevelController.GetBlockColorData(BlockColor.Red)!.material!.Color);

        Restart();
        ToMenu();
        Assert.Equal(LevelSkins.WOOD_ID, SkinController.Instance!.GetSelectedSkin<LevelSkinData>()!.ID);
        Assert.True(SkinController.Instance.IsSkinUnlocked(LevelSkins.WOOD_ID));
    }
}
