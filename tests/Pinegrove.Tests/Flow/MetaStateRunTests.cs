/*
 * Runs two headless hosts in turn and checks that static state set under the first is gone under
 * the second. The first block changes the ad mode, forced skin, daily puzzle, rewards popup and a
 * saved value, and subscribes to two static events. The second block reads the defaults back, then
 * takes a life and generates a puzzle with a listener of its own attached.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Flow;

/// <summary>Two runs one after the other: the second sees nothing of what the first set, cached or subscribed.</summary>
public sealed class MetaStateRunTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    private sealed class Popup : IRewardsPopup
    {
        public bool Display(List<IRewardPreview> previews, SimpleCallback closeCallback) => true;
    }

    [Fact]
    public void A_new_run_starts_with_none_of_the_last_runs_meta_state()
    {
        var heardByFirst = 0;
        // Declared outside the using block so that the reference can still be compared once the
        // first host is gone.
        ActiveSession firstSession;
        using (new HeadlessHost())
        {
            AdsManager.Mode = AdsMode.None;
            LevelSkins.ForcedSkinId = LevelSkins.WOOD_ID;
            DailyPuzzle.Playing = BoardFixtures.Level(["#r#", "#.#", "###"], (BlockType.Single, BlockColor.Red, 1, 1));
            RewardsPopup.Register(new Popup());
            SaveController.GetSaveObject<SimpleIntSave>("probe").Value = 7;
            firstSession = ActiveSession.Current;
            LivesSystem.StatusChanged += _ => heardByFirst++;
            DailyPuzzle.Generating += _ => heardByFirst++;
        }

        using (new HeadlessHost())
        {
            Assert.Equal(AdsMode.All, AdsManager.Mode);
            Assert.Null(LevelSkins.ForcedSkinId);
            Assert.Null(DailyPuzzle.Playing);
            Assert.Null(RewardsPopup.Current);
            Assert.Equal(0, SaveController.GetSaveObject<SimpleIntSave>("probe").Value);
            Assert.NotSame(firstSession, ActiveSession.Current);

            var heardBySecond = 0;
            var lives = new LivesSystem(new LivesData { maxLivesCount = 5, oneLifeRestorationDuration = 1200 });
            LivesSystem.StatusChanged += _ => heardBySecond++;
            LivesSystem.TakeLife(1);
            DailyPuzzle.Generate("2031-02-03");
            lives.Unload();

            // The one change heard here proves that TakeLife raised the event, so the zero below
            // means the old listener was dropped, not that nothing fired.
            Assert.Equal(1, heardBySecond);
            Assert.Equal(0, heardByFirst);
        }
    }
}
