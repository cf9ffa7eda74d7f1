using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Menu;

/// <summary>The whole game on the headless host, opened on the menu, with helpers to reach its map and pages.</summary>
public abstract class MenuWorld() : FullGameRun(1f / 60f)
{
    protected UIMainMenu Menu => UIController.GetPage<UIMainMenu>()!;

    protected LevelMapPanel Map => Menu.Map!;

    /// <summary>The menu again, as the player reaching the given level would see it.</summary>
    protected void MenuAt(int displayIndex)
    {
        ActiveSession.Current.SetLevelIndex(displayIndex);
        SceneManager.LoadScene(GameConsts.SCENE_MENU);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(40);
    }

    protected bool OnScreen(RectTransform rt)
    {
        var r = rt.ScreenRect;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        return c.X > 0 && c.X < Screen.Width && c.Y > 0 && c.Y < Screen.Height;
    }

    protected void TapElement(MapLevelBehavior element) => Tap(element.button);

    protected static KeyboardFocus Focus => SceneManager.FindObjectOfType<DesktopKeys>()!.Focus;

    /// <summary>Gives the input until the focus is on a button that answers the test (at most a dozen times).</summary>
    protected static void StepFocusTo(Func<Button?, bool> wanted, Action give, string what)
    {
        for (var i = 0; i < 12 && !wanted(Focus.Chosen); i++)
        {
            give();
        }

        Assert.True(wanted(Focus.Chosen), $"{what} never reached the button; it stopped on {Focus.Chosen?.Name ?? "nothing"}");
    }
}
