/*
 * Takes two pictures of the same scene, one with a coin flight and one without, and counts gold
 * pixels around the start point. Flight builds the services first, then the canvas, the counter
 * and the cloud, and lets ShotTrigger start the coins on its second update. The picture without
 * coins is the control: it shows that any gold counted near the centre comes from the flight.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Rewards;

/// <summary>A coin flight caught mid-air in a real window: the burst has spread around its start, away from the counter.</summary>
public sealed class CoinFlightDrawingTests
{
    /// <summary>
    /// Its red lies far below the gold test's threshold, so the background can never count as a
    /// coin.
    /// </summary>
    private static readonly Color Background = new(0.12f, 0.3f, 0.26f, 1f);

    private static bool IsCoinGold(Color c) => c.r > 0.85f && c.g is > 0.6f and < 0.92f && c.b < 0.45f;

    private static PngImage Flight(bool spawn)
    {
        // Declared outside the scene builder, so the clean-up can unload it. It stays null if
        // building stops earlier, hence the conditional call there.
        CurrencyController? currencies = null;
        return SceneShot.Take(spawn ? "coin-flight" : "coin-flight-none", 44, _ =>
        {
            var owner = new SceneObject("[Initializer]");
            new TweenInitModule().Create(owner);
            var pools = new PoolInitModule().InitAsync(owner);
            // Runs the asynchronous set-up to its end on the spot, because the code below needs
            // the pools ready.
            while (pools.MoveNext())
            {
            }

            var coins = new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = 100 };
            coins.floatingCloud.addToCloud = true;
            currencies = new CurrencyController(new CurrencyDatabase { currencies = [coins] });
            // A fixed seed makes the random spread the same in each run, so the count is
            // repeatable.
            GameRandom.Seed(3);

            var canvas = UIFactory.Canvas("UI");
            UIFactory.Panel(canvas.Transform, "Background", Background).RectTransform.Stretch();
            var counter = CurrencyUIPanelSimple.Create(canvas.Transform);
            counter.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220, -80), new Vector2(360, 110));
            var start = UIFactory.Container(canvas.Transform, "Start");
            start.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            var cloud = new SceneObject("Cloud", canvas.Transform);
            // Kept inactive until both components are added and Fire is set, so that neither
            // starts half prepared.
            cloud.SetActive(false);
            cloud.AddComponent<CurrencyCloud>();
            cloud.AddComponent<ShotTrigger>().Fire = () =>
            {
                if (spawn)
                {
                    // No callback is passed, since only the drawing matters here and no coins need
                    // to be credited.
                    CurrencyCloud.SpawnCurrency("Coins", start, counter.RectTransform, 10, string.Empty, null);
                }
            };
            cloud.SetActive(true);
        }, () =>
        {
            currencies?.Unload();
            PoolManager.Unload();
        });
    }

    /// <summary>Runs its action on the second frame, once the scene's components have started.</summary>
    private sealed class ShotTrigger : Component
    {
        public Action? Fire;
        private int frames;

        protected override void Update()
        {
            // The counter passes two only once, so the action runs a single time however many
            // frames follow.
            if (++frames == 2)
            {
                Fire?.Invoke();
            }
        }
    }

    [DisplayFact]
    public void Coins_spread_around_their_start_before_they_fly_to_the_counter()
    {
        var none = Flight(spawn: false);
        var flight = Flight(spawn: true);

        // Gold inside the spread ring around the screen centre (200 units is 100 pixels here), away from the counter.
        int Gold(PngImage image)
        {
            var count = 0;
            // A square of 340 pixels around the centre, read at every second pixel both ways: 170
            // × 170 = 28,900 samples. Its margin beyond the 100-pixel ring leaves room for the
            // coins' own size.
            for (var y = HEIGHT / 2 - 170; y < HEIGHT / 2 + 170; y += 2)
            {
                for (var x = WIDTH / 2 - 170; x < WIDTH / 2 + 170; x += 2)
                {
                    count += IsCoinGold(image[x, y]) ? 1 : 0;
                }
            }

            return count;
        }

        Assert.Equal(0, Gold(none));
        Assert.True(Gold(flight) > 400, $"only {Gold(flight)} gold samples mid-air");

        // The counter's own coin is drawn in both.
        Assert.True(IsCoinGold(flight[137, 67]) && IsCoinGold(none[137, 67]), "the counter's coin");
    }

    private const int WIDTH = SceneShot.WIDTH;
    private const int HEIGHT = SceneShot.HEIGHT;
}
