/*
 * Plays through loading, menu, level and back by tapping real buttons, and checks which music clip
 * is sounding in each scene. Each check follows a scene change and a short run of frames, so the
 * new source has time to take over.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Audio;

/// <summary>The whole game on the headless host: which piece plays where.</summary>
public sealed class SceneMusicTests() : FullGameRun(1f / 50f)
{
    /// <summary>
    /// Null covers both no active source and one that has stopped, so silence fails the checks
    /// below.
    /// </summary>
    private static AudioClip? Playing()
    {
        var active = MusicSource.ActiveMusicSource;
        return active?.AudioSource is { IsPlaying: true } source ? source.Clip : null;
    }

    [Fact]
    public void The_menu_plays_the_calm_piece_and_a_level_the_game_piece_and_back()
    {
        Host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        // Thirty frames at 1/50 s are 0.6 s.
        Host.RunFrames(30);
        Assert.Same(AudioSynth.MenuMusic, Playing());

        Host.Tap(Centre(UIController.GetPage<UIMainMenu>()!.PlayButton!.RectTransform));
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(30);
        Assert.Same(AudioSynth.GameMusic, Playing());
        Assert.Equal(1f, MusicSource.ActiveMusicSource!.CurrentRawVolume);

        Host.Tap(Centre(UIController.GetPage<UIGame>()!.HomeButton!.RectTransform));
        Host.RunFrames(30);
        // The home button only opens the quit pop-up; its confirm button leaves the level.
        Host.Tap(Centre(UIController.GetPage<UILevelQuitPopUp>()!.ConfirmButton!.RectTransform));
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Same(AudioSynth.MenuMusic, Playing());
        Assert.Equal(1f, MusicSource.ActiveMusicSource!.CurrentRawVolume);
    }
}
