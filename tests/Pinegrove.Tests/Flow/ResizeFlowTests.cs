/*
 * Walks one run of the game through loading, menu, level and the level-complete page, giving the
 * window a new size at each stop. After each resize a shared check compares the shown root
 * canvases with the window and, once the UI controller is ready, its scale and safe-area offsets
 * with values worked out from the new size.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>Every screen of the game, pop-ups included, covers the window again after each resize.</summary>
public sealed class ResizeFlowTests() : FullGameRun(1f / 50f)
{
    /// <summary>
    /// Insets are in window pixels; the check divides them by the page scale to get the offsets in
    /// canvas units.
    /// </summary>
    private const float TOP_INSET = 100f;
    private const float BOTTOM_INSET = 50f;

    /// <summary>
    /// Scaling leaves small float errors in the edges, which would break an exact comparison with
    /// the window.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    /// <summary>Resizes, runs a frame, and checks every shown root canvas the scene's page scale and its safe area against the new window.</summary>
    private void ResizeAndCheck(int width, int height, string where)
    {
        Host.Resize(width, height);
        // The new layout is read only after a frame has run on the new size.
        Host.RunFrame();
        var window = new Rect(0, 0, width, height);
        foreach (var canvas in SceneManager.FindObjectsOfType<Canvas>())
        {
            // Nested, disabled and hidden canvases are passed over, as they need not span the
            // window.
            if (canvas.IsRootCanvas && canvas.Enabled && canvas.SceneObject.ActiveInHierarchy)
            {
                Assert.True(window == Rounded(canvas.SceneObject.RectTransform!.ScreenRect), $"{where}: {canvas.SceneObject.Name} covers {canvas.SceneObject.RectTransform!.ScreenRect}, not the {width}x{height} window");
            }
        }

        if (UIController.IsInitialized)
        {
            var reference = UIController.CanvasScaler!.ReferenceResolution;
            // The smaller of the two ratios, so the whole reference area fits. With a reference of
            // 1080x1920, for example, a 400x900 window gives 0.44 <= 0.56, so the scale is 400 /
            // 1080 = 0.37 and a 100 pixel inset becomes 270 units.
            var expected = width / (float)height <= reference.X / reference.Y ? width / reference.X : height / reference.Y;
            Assert.Equal(expected, UIController.ScaleFactor, 4);
            Assert.Equal(TOP_INSET / expected, SafeAreaAdapter.GetTopOffset(), 2);
            Assert.Equal(BOTTOM_INSET / expected, SafeAreaAdapter.GetBottomOffset(), 2);
        }
    }

    [Fact]
    public void LoadingMenuLevelAndPopupFollowTheWindow()
    {
        Screen.SetSafeAreaInsets(0f, TOP_INSET, 0f, BOTTOM_INSET);
        Host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        Host.RunFrames(5);
        // Five frames must not be enough to finish loading, or the first resize would miss the
        // loading screen.
        Assert.True(GameLoading.IsActive);
        ResizeAndCheck(800, 600, "loading");

        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && !GameLoading.IsActive, 1500));
        Host.RunFrames(30);
        ResizeAndCheck(400, 900, "menu");

        Host.Tap(Centre(UIController.GetPage<UIMainMenu>()!.PlayButton!.RectTransform));
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME && !GameLoading.IsActive, 1500));
        Host.RunFrames(40);
        ResizeAndCheck(1000, 700, "level");

        // Shown directly, without winning the level, since only its layout matters here.
        UIController.ShowPage<UIComplete>();
        Host.RunFrames(30);
        ResizeAndCheck(1600, 1000, "level complete");
        // The shared check looks at root canvases only, so the pop-up's background is measured on
        // its own.
        var dim = UIController.GetPage<UIComplete>()!.Transform.Find("Background")!.SceneObject.RectTransform!;
        Assert.Equal(new Rect(0, 0, 1600, 1000), Rounded(dim.ScreenRect));
    }
}
