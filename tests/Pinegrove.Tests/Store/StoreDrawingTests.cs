/*
 * Draws store pages in a window and judges the pictures by counting samples of known colours
 * inside rectangles. Shot builds a small menu scene, runs the test's opening action on a later
 * frame, takes the picture and tears down the shared services. Count and Near then turn the image
 * into numbers, and the thresholds are in samples, not pixels. The services must exist before the
 * pages are initialised, and the pages before the opening action runs.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Store;

/// <summary>The store, the no-ads pop-up and the skin store drawn in a real window, as the menu scene adds them.</summary>
public sealed class StoreDrawingTests
{
    private const int WIDTH = SceneShot.WIDTH;
    private const int HEIGHT = SceneShot.HEIGHT;

    // The skin preview's picture on the skin store page, in window pixels from the top.
    private const int PreviewLeft = WIDTH / 2 - 80;
    private const int PreviewRight = WIDTH / 2 + 80;
    /// <summary>
    /// The preview area is 160 by 150 pixels, which gives 80 by 75, or 6000, samples at the step of
    /// two used below.
    /// </summary>
    private const int PreviewTop = 210;
    private const int PreviewBottom = 360;

    /// <summary>The menu's store pages over a plain background, with <paramref name="open"/> run once the pages are up.</summary>
    private static PngImage Shot(string name, Action open, int frames = 60)
    {
        // Declared out here because the setup step assigns it and the cleanup step unloads it; it
        // stays null if setup fails earlier.
        CurrencyController? currencies = null;
        return SceneShot.Take(name, frames, _ =>
        {
            var owner = new SceneObject("[Initializer]");
            new TweenInitModule().Create(owner);
            var pools = new PoolInitModule().InitAsync(owner);
            // Drives the module's initialiser to its end on the spot, so the pools are ready
            // before any page is built.
            while (pools.MoveNext())
            {
            }

            currencies = new CurrencyController(new CurrencyDatabase { currencies = [new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = 250 }] });
            var canvas = UIFactory.Canvas("UI");
            UIFactory.Panel(canvas.Transform, "Background", new Color(0.62f, 0.86f, 0.94f, 1f));
            var ui = canvas.SceneObject.AddComponent<UIController>();
            // The pages have to be on the canvas before Init and InitPages run.
            StorePages.AddTo(canvas.SceneObject, menu: true);
            ui.Init();
            ui.InitPages();
            // Opening is left to a component, so it happens in the running frame loop and not in
            // the middle of setup.
            new SceneObject("Opener").AddComponent<OnSecondFrame>().Fire = open;
        }, () =>
        {
            // The purchase manager, currencies and pools are reached through static members, so
            // they are taken down here to keep one shot from leaking into the next.
            if (IAPManager.Instance is { } iap)
            {
                SceneObject.DestroyImmediate(iap.SceneObject);
            }

            currencies?.Unload();
            PoolManager.Unload();

            // The test store keeps its record in the preferences, which outlive the shot's data folder.
            Preferences.DeleteKey(SandboxStore.LEDGER_PREFS);
        });
    }

    /// <summary>
    /// Calls Fire once, on its second Update: the counter goes on rising and equals 2 on that frame
    /// alone.
    /// </summary>
    private sealed class OnSecondFrame : Component
    {
        public Action? Fire;
        private int frames;

        protected override void Update()
        {
            if (++frames == 2)
            {
                Fire?.Invoke();
            }
        }
    }

    /// <summary>
    /// Looks at every second pixel each way, so a solid area of 8000 pixels gives about 2000
    /// samples. The right and bottom bounds are exclusive, and the default is the whole window.
    /// </summary>
    private static int Count(PngImage image, Func<Color, bool> match, int x0 = 0, int y0 = 0, int x1 = WIDTH, int y1 = HEIGHT)
    {
        var count = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                count += match(image[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Each channel is held to the tolerance separately and alpha is ignored. At 0.08, a channel of
    /// 0.62 matches 0.69 but not 0.71.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    [DisplayFact]
    public void The_store_draws_its_offers_with_green_price_buttons_under_its_header()
    {
        var image = Shot("store", () => UIStore.OpenAsOverlay());

        // The header band across the top, and several green price buttons in the column below it.
        Assert.True(Count(image, c => Near(c, new Color(0.98f, 0.78f, 0.36f, 1f)), 0, 0, WIDTH, 140) > 2000, "the header");
        // Starts at row 160, clear of the 140 rows read for the header, so only the offers below
        // are counted.
        var green = Count(image, c => Near(c, StoreArt.PRICE_GREEN), 0, 160, WIDTH, HEIGHT);
        Assert.True(green > 1500, $"only {green} samples of price buttons");
    }

    [DisplayFact]
    public void The_no_ads_pop_up_shows_its_crossed_out_sign_on_a_card()
    {
        var image = Shot("no-ads", () => UIController.ShowPage<UINoAdsPopUp>());
        // The box is 240 by 240 pixels, or 14400 samples, and sits 40 pixels above the window's
        // centre. The sign needs about 2 percent of it.
        var red = Count(image, c => Near(c, new Color(0.9f, 0.22f, 0.22f, 1f), 0.12f), WIDTH / 2 - 120, HEIGHT / 2 - 160, WIDTH / 2 + 120, HEIGHT / 2 + 80);
        Assert.True(red > 300, $"only {red} samples of the no-ads sign");
        // The tight tolerance of 0.03 keeps other pale colours from being counted as card.
        Assert.True(Count(image, c => Near(c, UIArt.CARD, 0.03f)) > 10000, "the card");
    }

    [DisplayFact]
    public void The_test_store_dialog_is_marked_as_a_test_store_over_the_store()
    {
        var image = Shot("test-store-dialog", () =>
        {
            UIStore.OpenAsOverlay();
            // The purchase is neither approved nor refused, so the dialog is still open when the
            // picture is taken.
            IAPManager.BuyProduct(ProductKeyType.GoldMedium);
        });

        // The orange band and frame of the test store lie over the store's header colour.
        var orange = Count(image, c => Near(c, StoreArt.SANDBOX_ORANGE, 0.1f), 0, 0, WIDTH, HEIGHT);
        Assert.True(orange > 2500, $"only {orange} samples of the test store's orange");
        // Only the lower half is read, where the approve button lies.
        Assert.True(Count(image, c => Near(c, StoreArt.PRICE_GREEN, 0.1f), 0, HEIGHT / 2, WIDTH, HEIGHT) > 800, "the approve button");
    }

    [DisplayFact]
    public void An_approved_purchase_shows_what_it_gave_over_the_store()
    {
        var image = Shot("store-purchase", () =>
        {
            UIStore.OpenAsOverlay();
            IAPManager.BuyProduct(ProductKeyType.GoldMedium);
            // The click follows in the same call, so the dialog and its button must exist as soon
            // as BuyProduct returns. The 80 frames, against the usual 60, leave more time for the
            // rewards card to appear.
            UIController.GetPage<UISandboxStoreDialog>()!.ApproveButton!.SimulateClick();
        }, frames: 80);

        // The rewards card, in the middle of the screen, over the store's rows.
        var card = Count(image, c => Near(c, UIArt.CARD, 0.03f), WIDTH / 2 - 150, HEIGHT / 2 - 150, WIDTH / 2 + 150, HEIGHT / 2 + 150);
        Assert.True(card > 3000, $"only {card} samples of the rewards card");
    }

    [DisplayFact]
    public void The_skin_store_previews_the_selected_skin_in_its_own_look()
    {
        var dark = new Dictionary<string, int>();
        var shots = new Dictionary<string, PngImage>();
        foreach (var look in LevelSkins.Looks)
        {
            var image = Shot("skin-store-" + look.Id, () =>
            {
                // Passing true selects the skin as well as unlocking it, and the preview shows the
                // selected skin.
                SkinController.Instance!.UnlockSkin(look.Id, true);
                var store = SkinStoreController.Instance!;
                // Wood is sold on the second tab and the other looks on the first, so the open tab
                // fits the selected skin.
                store.OnTabClicked(store.GetTab(look.Id == LevelSkins.WOOD_ID ? 1 : 0)!);
                UIController.ShowPage<UISkinStore>();
            });
            shots[look.Id] = image;
            // Counts near-black samples, whose brightest channel is under 0.18; this is how the
            // matte outline is told from the glossy look.
            dark[look.Id] = Count(image, c => MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.18f, PreviewLeft, PreviewTop, PreviewRight, PreviewBottom);
        }

        Assert.True(dark[LevelSkins.MATTE_ID] > 200 && dark[LevelSkins.GLOSSY_ID] < 30, $"dark outlines: matte {dark[LevelSkins.MATTE_ID]}, glossy {dark[LevelSkins.GLOSSY_ID]}");
        foreach (var (a, b) in new[] { (LevelSkins.GLOSSY_ID, LevelSkins.MATTE_ID), (LevelSkins.GLOSSY_ID, LevelSkins.WOOD_ID), (LevelSkins.MATTE_ID, LevelSkins.WOOD_ID) })
        {
            var differing = 0;
            for (var y = PreviewTop; y < PreviewBottom; y += 2)
            {
                for (var x = PreviewLeft; x < PreviewRight; x += 2)
                {
                    var p = shots[a][x, y];
                    var q = shots[b][x, y];
                    // Adds up the three channel differences: 0.1 in each makes 0.3 and counts,
                    // 0.08 in each makes 0.24 and does not.
                    differing += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.25f ? 1 : 0;
                }
            }

            // More than 400 of the 6000 samples, about 7 percent, must differ for each pair.
            Assert.True(differing > 400, $"the {a} and {b} previews differ at only {differing} samples");
        }
    }
}
