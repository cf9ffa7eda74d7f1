using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The window's title, set as each scene is built, so the taskbar says what is being played: the menu, a level by
/// its number, the daily puzzle, a shared level, the level editor or a board test-played from it.
/// </summary>
public static class WindowCaption
{
    public const string MENU = "Pinegrove - Menu";
    public const string LEVEL_FORMAT = "Pinegrove - Level {0}";
    public const string DAILY = "Pinegrove - Daily puzzle";
    public const string SHARED = "Pinegrove - Shared level";
    public const string EDITOR = "Pinegrove - Level editor";
    public const string TEST_PLAY = "Pinegrove - Level editor, test play";

    public static string Level(int displayIndex) => string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, displayIndex + 1);

    /// <summary>The title of a game scene: a test-play and the daily by their kind, any other level by its number.</summary>
    public static string ForGame(bool testPlay, bool daily, int displayIndex) =>
        testPlay ? TEST_PLAY : daily ? DAILY : Level(displayIndex);

    public static void Show(string title) => Application.WindowTitle = title;
}
