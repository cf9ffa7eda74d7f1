using Pinegrove.Desktop;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>A level played at once from the command line names itself in the window's title; a shared code is no numbered level.</summary>
public sealed class WindowCaptionTests : IDisposable
{
    private readonly LogCapture logs = new();

    public void Dispose()
    {
        GameScene.ResetDatabase();
        logs.Dispose();
    }

    [Theory]
    [InlineData(false, "Pinegrove - Level 3")]
    [InlineData(true, "Pinegrove - Shared level")]
    public void Quick_play_titles_the_window_by_what_it_plays(bool sharedCode, string title)
    {
        Application.WindowTitle = Application.ProductName;
        using var host = new HeadlessHost(1f / 50f);
        var third = GameScene.GetDatabase()!.GetLevel(2)!;
        GameScene.SelectLevel(2);
        host.Start(Scenes.Build(quickPlay: true, sharedLevel: sharedCode ? third : null));
        host.RunFrames(3);
        Assert.True(LevelController.IsLevelLoaded);
        Assert.Equal(title, Application.WindowTitle);
    }
}
