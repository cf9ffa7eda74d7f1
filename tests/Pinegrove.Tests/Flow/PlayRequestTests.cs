using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>The game scene plays the value it was opened with, whatever else is left marked elsewhere.</summary>
public sealed class PlayRequestTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void The_game_plays_what_it_is_opened_with()
    {
        ToMenu();
        var daily = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[64];
        DailyPuzzle.Playing = daily;
        try
        {
            GameScene.Open(PlayRequest.Daily(daily));
            Assert.True(InScene(GameConsts.SCENE_GAME));
            Host.RunFrames(10);
            Assert.Equal(LevelCodec.Compress(daily), LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
            Assert.Equal(DailyPuzzle.TITLE, UIController.GetPage<UIGame>()!.LevelText!.Value);

            // The daily is still marked as playing, but the scene is opened on the player's own level.
            GameController.Unload(() => GameScene.Open(PlayRequest.Session()));
            Host.RunFrames(10);
            var session = ActiveSession.Current;
            Assert.Equal(session.DisplayLevelIndex, LevelController.DisplayedLevelIndex);
            Assert.Equal(session.LevelIndex, LevelController.LevelIndex);
            Assert.NotEqual(LevelCodec.Compress(daily), LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
            Assert.NotEqual(DailyPuzzle.TITLE, UIController.GetPage<UIGame>()!.LevelText!.Value);
            Assert.False(GameScene.IsPlayingDaily);
        }
        finally
        {
            DailyPuzzle.Playing = null;
        }
    }
}
