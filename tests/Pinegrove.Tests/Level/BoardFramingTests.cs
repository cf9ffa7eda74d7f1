using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Level;

/// <summary>
/// The level page's bars and buttons never stand over the board: every shipped level, played through the whole game
/// flow at the window shapes players use, shows every cell and gate inside the safe area and clear of every drawn
/// piece of the page.
/// </summary>
public sealed class BoardFramingTests() : FullGameRun(1f / 50f)
{
    // The walls take a share of a small board's span that its cells do not.
    private const float MIN_FILL = 0.8f;

    [Fact]
    public void Every_shipped_level_shows_its_cells_and_gates_clear_of_the_level_page_at_each_window_shape()
    {
        ToMenu();
        PlayFromMenu();
        var levels = GameData.Data!.LevelDatabase!.Levels.Length;
        var faults = new List<string>();
        foreach (var (width, height) in BoardFrameCheck.Shapes)
        {
            Host.Resize(width, height);
            for (var index = 0; index < levels; index++)
            {
                BoardFrameCheck.OpenLevel(Host, index);
                foreach (var fault in BoardFrameCheck.Faults(BoardFrameCheck.Measure()))
                {
                    faults.Add($"{width}x{height}, level {index + 1}: {fault}");
                }

                // Not shrunk needlessly: the board spans most of the room it was given one way or the other.
                var frame = BoardFrameCheck.Measure();
                var free = Camera.Main!.SceneObject.GetComponent<CameraController>()!.FreeArea;
                var span = BoardFrameCheck.Span(frame);
                var fill = MathF.Max(span.Width / free.Width, span.Height / free.Height);
                if (fill < MIN_FILL)
                {
                    faults.Add($"{width}x{height}, level {index + 1}: the board spans {span}, {fill:P0} of the free {free}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults.Take(40)));
    }

    /// <summary>A notch and a gesture bar (the safe area) and a live resize frame the board anew, clear of both.</summary>
    [Theory]
    [InlineData(6, 540, 960)]
    [InlineData(64, 960, 600)]
    public void A_resized_window_with_a_notch_keeps_the_board_clear(int index, int width, int height)
    {
        ToMenu();
        PlayFromMenu();
        BoardFrameCheck.OpenLevel(Host, index);
        Screen.SetSafeAreaInsets(0f, 60f, 40f, 50f);
        try
        {
            Host.Resize(width + 20, height - 20);
            Host.RunFrame();
            Assert.Empty(BoardFrameCheck.Faults(BoardFrameCheck.Measure()));
            Host.Resize(width, height);
            Host.RunFrame();
            Assert.Empty(BoardFrameCheck.Faults(BoardFrameCheck.Measure()));
        }
        finally
        {
            Screen.ClearSafeArea();
        }
    }

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 800, 800 }, { 960, 600 } };

    /// <summary>A level opened at once (quick play) keeps its board clear of the bar with the level and the countdown.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Quick_play_keeps_the_board_clear_of_its_top_bar(int width, int height)
    {
        foreach (var index in new[] { 2, 6, 64 })
        {
            using var game = new GameSceneFixture(shippedIndex: index, width: width, height: height);
            game.Host.RunFrames(2);
            var hud = game.Session.Banner!.Transform.Parent!.SceneObject;
            Assert.Empty(BoardFrameCheck.Faults(BoardFrameCheck.Measure(hud)));
        }
    }

    /// <summary>A level test-played from the editor keeps its board clear of the top bar and of the way back to the editor.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Editor_test_play_keeps_the_board_clear_of_the_way_back(int width, int height)
    {
        using var scratch = new ScratchFolder("pinegrove-framing-editor");
        using var host = new HeadlessHost(1f / 50f, width, height);
        var level = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[6];
        host.Start([EditorScene.Definition(scratch.Path, openLevel: level), GameScene.Definition]);
        host.RunFrame();
        SceneManager.FindObjectOfType<EditorPanel>()!.TestPlay();
        host.RunFrames(3);
        var session = SceneManager.FindObjectOfType<LevelSession>()!;
        var workspace = SceneManager.FindObjectOfType<EditorWorkspace>()!;
        Assert.Empty(BoardFrameCheck.Faults(BoardFrameCheck.Measure(session.Banner!.Transform.Parent!.SceneObject, workspace.SceneObject)));
        GameScene.ResetDatabase();
    }

    /// <summary>The day's puzzle is played on the level page too, and framed as the levels are.</summary>
    [Fact]
    public void The_daily_puzzle_keeps_the_board_clear_of_the_level_page()
    {
        ToMenu();
        PlayFromMenu();
        DailyPuzzle.Playing = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[64];
        try
        {
            GameScene.Open(PlayRequest.Daily(DailyPuzzle.Playing));
            Host.RunFrames(3);
            Assert.Equal(DailyPuzzle.TITLE, UIController.GetPage<UIGame>()!.LevelText!.Value);
            foreach (var (width, height) in BoardFrameCheck.Shapes)
            {
                Host.Resize(width, height);
                Host.RunFrame();
                Assert.Empty(BoardFrameCheck.Faults(BoardFrameCheck.Measure()));
            }
        }
        finally
        {
            DailyPuzzle.Playing = null;
        }
    }
}
