/*
 * Guards against state that outlives its owner, at two levels. The first test dirties settings,
 * static data and events under one host, disposes it, and expects a second host in the same
 * process to start from defaults. The second keeps one host and replaces the game scene, expecting
 * the level's state to go with it. Both first set values that differ from the defaults, since
 * otherwise the later assertions would prove nothing.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.World;

/// <summary>What a run or a level leaves behind: nothing, neither a flag, an index, a setting nor a subscriber.</summary>
public sealed class RunIsolationTests
{
    private static readonly string[] Board =
    [
        "#####",
        "#...r",
        "#...#",
        "#####",
    ];

    [Fact]
    public void A_second_run_sees_nothing_of_the_first()
    {
        var heardRates = new List<int>();
        var touches = 0;
        // The block form disposes the first host before the second is created; the two must not
        // overlap for the test to mean anything.
        using (var first = new HeadlessHost(1f / 50f))
        {
            GameScene.SelectLevel(2);
            first.Start([GameScene.Definition]);
            first.RunFrame();
            Assert.Equal(2, LevelController.DisplayedLevelIndex);

            new GameData().Init();
            NetworkSettings.CheckUrl = "https://first.example";
            GameLoading.LoadingSceneBuildIndex = 4;
            ScreenSettings.TargetFrameRate = 90;
            // These handlers write to locals declared outside the block, so a subscription that
            // survived the first host would still show up in the second run.
            GameWorld.Current.Screens.TargetFrameRateChanged += heardRates.Add;
            GameWorld.Current.Level.ObjectTouched += () => touches++;
            FeatureAnnouncementPopup.RegisterFeature(new FeatureAnnouncementPopupData { showAnnouncementPopup = true });
        }

        using var second = new HeadlessHost(1f / 50f);
        Assert.Null(GameData.Data);
        Assert.Equal(string.Empty, NetworkSettings.CheckUrl);
        Assert.Equal(-1, GameLoading.LoadingSceneBuildIndex);
        Assert.Equal(-1, ScreenSettings.TargetFrameRate);
        Assert.Empty(FeatureAnnouncementPopup.NewFeatures);
        // Raising the rate in the second run would add 30 to heardRates if the first run's handler
        // were still attached.
        ScreenSettings.TargetFrameRate = 30;
        Assert.Empty(heardRates);

        // Nobody chose a level in this run: the first is played, not the one the last run asked for.
        second.Start([GameScene.Definition]);
        second.RunFrame();
        Assert.Equal(0, LevelController.DisplayedLevelIndex);
        var game = new GameSceneFixture(second, new LogCapture());
        // Touching a block of the second run would count in touches if the old ObjectTouched
        // handler were still reached.
        RaycastController.Touch(game.Blocks.First(), Vector3.Zero);
        Assert.Equal(0, touches);
    }

    [Fact]
    public void A_level_that_ends_takes_its_state_with_it()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Board, (BlockType.Single, BlockColor.Red, 1, 1)));
        var block = game.BlockAt(1, 1);
        // Puts the level into a held state with a keyboard target and a selected power-up, so that
        // each has something to lose when the scene changes.
        LevelController.OnObjectPickedByKeyboard(block);
        LevelController.KeyboardTarget = new Vector3(3f, 0f, 1f);
        RaycastController.SelectedPowerUp = new NoTarget();
        Assert.True(LevelController.IsHeldByKeyboard);

        // Another scene takes the game's place: the level's controller goes, and all it held with it.
        game.Host.Runtime.Scenes.SetBuild([new SceneDefinition("Elsewhere", _ => { })]);
        SceneManager.LoadScene("Elsewhere");
        // The assertions wait for a frame after LoadScene, so they look at the state once the new
        // scene has had its turn.
        game.Host.RunFrame();

        Assert.False(LevelController.IsLevelLoaded);
        Assert.Null(LevelController.LevelRepresentation);
        Assert.Equal(0, LevelController.DisplayedLevelIndex);
        Assert.Equal(0, LevelController.LevelIndex);
        Assert.Equal(Vector3.Zero, LevelController.KeyboardTarget);
        Assert.False(GameWorld.Current.Level.heldByKeyboard);
        Assert.Null(RaycastController.SelectedPowerUp);
    }

    /// <summary>
    /// Does nothing when applied; the test needs only a non-null value for SelectedPowerUp.
    /// </summary>
    private sealed class NoTarget : IPowerUpTarget
    {
        public void ApplyToElement(IClickableObject clickable, Vector3 point)
        {
        }
    }
}
