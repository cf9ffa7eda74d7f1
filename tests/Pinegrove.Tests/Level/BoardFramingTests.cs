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
}
