/*
 * Takes screenshots of the running game and judges them by the colour of a few pixels. Shoot puts
 * a Director into the loading scene; it presses play in the menu, waits in the level, then calls
 * the test's moment once a frame, counting from 1, until that returns true. A moment triggers its
 * action on frame 1 where it needs one, and notes button positions while the UI still exists,
 * because the test has just the image to work with afterwards. Colours are compared by margins and
 * tolerances, not exact values.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.PowerUps;

/// <summary>
/// The power-ups drawn in the whole game in a real window: started from loading through the menu into level 8,
/// a scripted moment is set up, and the game's clock is stopped there until the screenshot is taken.
/// </summary>
public class PowerUpDrawingTests
{
    private const int WIDTH = SceneShot.WIDTH;
    private const int HEIGHT = SceneShot.HEIGHT;
    /// <summary>
    /// The run has to hold loading, the menu, the 90 frames of waiting in the level and the longest
    /// moment, which is another 90.
    /// </summary>
    private const int FRAMES = 700;

    /// <summary>Drives the game from the loading scene on: into the level, then the moment, then holds it.</summary>
    private sealed class Director : Component
    {
        /// <summary>
        /// Called until it returns true and then set to null, which keeps Update from calling it
        /// again.
        /// </summary>
        public Func<int, bool>? moment;
        /// <summary>
        /// Counted from zero: 7 is the level shown as 8, and 4 the one shown as 5.
        /// </summary>
        public int level = 7;
        private bool played;
        private int gameFrames;

        protected override void Update()
        {
            var scene = SceneManager.GetActiveScene().Name;
            // The flag lets this branch run once. The other conditions hold it back until loading
            // is over and the menu page exists, as the active scene's name alone does not show
            // that the menu is ready.
            if (scene == GameConsts.SCENE_MENU && !played && !GameLoading.IsActive && UIController.IsInitialized && UIController.HasPage<UIMainMenu>())
            {
                played = true;
                // Tutorials and level index have to be set before play is pressed, since the level
                // starts from them.
                GameTutorials.MarkAllFinished();
                ActiveSession.Current.SetLevelIndex(level);
                MenuController.OnPlayButtonClicked();
                return;
            }

            if (scene != GameConsts.SCENE_GAME || PUController.PowerUpsUIController == null || moment == null)
            {
                return;
            }

            // The overlay has lifted after about a second; the moment counts its own frames from there.
            if (++gameFrames > 90 && moment(gameFrames - 90))
            {
                Time.TimeScale = 0f;
                moment = null;
            }
        }
    }

    private static PngImage Shoot(string name, Func<int, bool> moment, int level = 7)
    {
        var loading = LoadingScene.Definition();
        SceneDefinition[] scenes =
        [
            new(loading.Name, scene =>
            {
                loading.Build(scene);
                var director = new SceneObject("Director");
                // The scene changes from loading to menu to game would otherwise destroy the
                // object before it reaches the level.
                SceneObject.DontDestroyOnLoad(director);
                var d = director.AddComponent<Director>();
                d.moment = moment;
                d.level = level;
            }),
            MenuScene.Definition(),
            GameScene.Definition,
        ];
        return SceneShot.Take(name, FRAMES, scenes, () =>
        {
            // The Director leaves the time scale at 0, and the session, settings and game data are
            // reached through static members as well, so they are all reset here.
            Time.TimeScale = 1f;
            GameLoading.LoadingSceneBuildIndex = -1;
            ScreenSettings.Reset();
            GameData.Clear();
            GameScene.ResetDatabase();
            ActiveSession.Unload();
        });
    }

    private static PUUIBehavior Button(PUType type) => PUController.PowerUpsUIController!.GetPanel(type)!;

    private static LevelBlockBehavior FirstBlock() => LevelController.LevelRepresentation!.ActiveBlocks.Cast<LevelBlockBehavior>().First();

    /// <summary>
    /// Gives the centre of a rectangle as a pixel of the image. Screen and image count y in
    /// opposite directions, so a centre at screen y 0 becomes row HEIGHT - 1.
    /// </summary>
    private static Vector2Int Pixel(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2Int((int)(r.X + r.Width / 2), HEIGHT - 1 - (int)(r.Y + r.Height / 2));
    }

    [DisplayFact]
    public void The_bar_shows_each_kind_and_an_empty_kind_opens_its_purchase_panel()
    {
        Vector2Int price = default;
        var image = Shoot("power-up-panel", frame =>
        {
            if (frame == 1)
            {
                // The amount must be 0 before the click, so that the button opens the purchase
                // panel and does not select the hammer.
                PUController.SetPowerUpAmount(PUType.Hammer, 0);
                Button(PUType.Hammer).OnButtonClicked();
            }

            // Frames up to 39 just let the panel open. Its button is measured on frame 40, which
            // also ends the moment, so the position belongs to the picture.
            if (frame < 40)
            {
                return false;
            }

            price = Pixel(UIController.GetPage<PUUIPurchasePanel>()!.purchaseButton!.RectTransform);
            return true;
        });
        // The green price button stands on the card.
        var c = image.Average(price.x + 110, price.y, 2);
        Assert.True(c.g > c.r + 0.2f && c.g > c.b + 0.2f, $"no price button at {price}: {c}");
    }

    [DisplayFact]
    public void The_freeze_frosts_the_screen_and_counts_down_on_its_button()
    {
        Vector2Int button = default;
        var image = Shoot("power-up-freeze", frame =>
        {
            if (frame == 1)
            {
                Button(PUType.FreezeTimer).OnButtonClicked();
            }

            // Written again on each frame, so the value used below comes from the last one, frame
            // 90.
            button = Pixel(Button(PUType.FreezeTimer).SceneObject.RectTransform!);
            return frame >= 90;
        });
        // Frost creeps in from the edges: the rim turns pale blue.
        var rim = image.Average(6, HEIGHT / 2, 3);
        // Pale blue takes three bounds: strong blue, red above 0.5 to rule out a deep blue, and
        // red clearly below blue to rule out white.
        Assert.True(rim.b > 0.85f && rim.r > 0.5f && rim.r < rim.b - 0.08f, $"no frost: {rim}");
        var fill = image.Average(button.x, button.y + 40, 2);
        Assert.True(fill.b > fill.r, $"no timer fill on the button: {fill}");
    }

    [DisplayFact]
    public void The_hammer_is_shown_mid_swing_over_the_struck_block()
    {
        var image = Shoot("power-up-hammer", frame =>
        {
            if (frame == 1)
            {
                Button(PUType.Hammer).OnButtonClicked();
                var block = FirstBlock();
                // Stands in for the touch on the board, and has to follow the button press that
                // selects the hammer. The picture is taken 15 frames later, while the swing is
                // still going on.
                PUController.ApplyToElement(block, block.Transform.Position);
            }

            return frame >= 16;
        });
        Assert.True(CountNear(image, new Color(0.7f, 0.74f, 0.8f, 1f), 0.08f) > 200, "no steel hammer head in sight");
    }

    [DisplayFact]
    public void The_magnet_pulls_a_colour_off_the_board()
    {
        var image = Shoot("power-up-magnet", frame =>
        {
            if (frame == 1)
            {
                Button(PUType.Magnet).OnButtonClicked();
                var block = FirstBlock();
                PUController.ApplyToElement(block, block.Transform.Position);
            }

            return frame >= 62;
        });
        Assert.True(CountNear(image, new Color(0.91f, 0.26f, 0.25f, 1f), 0.12f) > 200, "no red magnet in sight");
    }

    [DisplayFact]
    public void On_level_5_the_freeze_is_ready_and_the_later_kinds_show_their_locks()
    {
        var centres = new Vector2Int[3];
        var image = Shoot("power-up-locks", frame =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The index is cast to the enum, so value 0 is the freeze and 1 and 2 are the
                // later kinds. The checks below rely on that order.
                centres[i] = Pixel(Button((PUType)i).SceneObject.RectTransform!);
            }

            return frame >= 30;
        }, level: 4);
        var freeze = image.Average(centres[0].x, centres[0].y - 40, 2);
        Assert.True(freeze.b > freeze.r + 0.1f, $"the freeze should show its icy tile: {freeze}");
        // Skips index 0, the freeze, which is unlocked on this level.
        foreach (var centre in centres[1..])
        {
            // The grey lock plate over the tile, with the white padlock above its level.
            var plate = image.Average(centre.x - 36, centre.y, 1);
            // Grey is red and blue within 0.1 of each other; the range from 0.45 to 0.7 rules out
            // black and white, which would pass the first test.
            Assert.True(MathF.Abs(plate.r - plate.b) < 0.1f && plate.r is > 0.45f and < 0.7f, $"no lock plate at {centre}: {plate}");
        }
    }

    /// <summary>
    /// Compares red, green and blue separately, each strictly within the tolerance, and ignores
    /// alpha. It reads every second row and column, so a count of 200 stands for about 800 pixels
    /// of the image.
    /// </summary>
    private static int CountNear(PngImage image, Color target, float tolerance)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                if (MathF.Abs(c.r - target.r) < tolerance && MathF.Abs(c.g - target.g) < tolerance && MathF.Abs(c.b - target.b) < tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
