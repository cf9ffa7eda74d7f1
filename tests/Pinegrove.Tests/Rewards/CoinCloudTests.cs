/*
 * Checks the coin flight from spawn to the end of its clean-up, and the cases where it is cut
 * short or cannot begin. Each test builds its own RewardsWorld, which starts at 100 coins with a
 * written save. The flight tests pass SpawnCurrency a callback from Credit, and the coins are
 * added in that callback. The callback's list of times then shows how often and when the credit
 * came, while the balance and the save show its effect. Time moves when the world's host runs
 * frames, so assertions made before a run see the state the call itself left.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Rewards;

/// <summary>The coin flight: coins are credited once, on the first arrival, and never lost when nothing can fly.</summary>
public sealed class CoinCloudTests
{
    /// <summary>
    /// Independent of the number of flying elements: ten elements fly for 20 coins, so a credit
    /// made per element would show as a wrong balance.
    /// </summary>
    private const int REWARD = 20;

    /// <summary>
    /// The time is noted before the coins are added, so the list gets an entry for each call and a
    /// second credit fails Assert.Single.
    /// </summary>
    private static SimpleCallback Credit(List<float> calls) => () =>
    {
        calls.Add(Time.UnscaledTime);
        CurrencyController.Add(CurrencyType.Coins, REWARD, "level");
    };

    [Fact]
    public void Ten_coins_credit_once_on_the_first_arrival_bounce_the_counter_and_count_it_up()
    {
        using var world = new RewardsWorld();
        var calls = new List<float>();
        var start = Time.UnscaledTime;
        CurrencyCloud.SpawnCurrency("Coins", world.Spawn, world.Counter.RectTransform, 10, string.Empty, Credit(calls));
        Assert.Equal(1, CurrencyCloud.ActiveCloudsCount);
        Assert.Contains(world.Counter.Transform.Parent!.Children, t => t.Name == "[Currency Cloud Target]");
        // The world wrote its save while being built, so a mark here could come only from the
        // spawn itself.
        Assert.False(world.SaveMarked);

        // No element can arrive before fading, spreading (at least 0.6 s), waiting and flying (0.1 + 0.5 s).
        world.Host.RunSeconds(1.15f);
        Assert.Empty(calls);
        Assert.Equal("100", world.Counter.Text);

        var maxScale = 1f;
        var counted = new HashSet<string>();
        // The 3 s limit ends the loop if the cloud stays active; the count of active clouds below
        // then fails instead of the test hanging.
        while (CurrencyCloud.ActiveCloudsCount > 0 && Time.UnscaledTime - start < 3f)
        {
            world.Host.RunFrame();
            maxScale = MathF.Max(maxScale, world.Counter.Transform.LocalScale.X);
            counted.Add(world.Counter.Text);
        }

        Assert.Single(calls);
        // The earliest arrival is 0.6 + 0.1 + 0.5 = 1.2 s. The 0.06 s on the upper bound covers
        // one 0.05 s frame, as an arrival is noticed on a frame.
        Assert.InRange(calls[0] - start, 1.2f - 1e-3f, 1.4f + 0.06f);
        Assert.Equal(RewardsWorld.START_COINS + REWARD, world.Coins.Amount);
        Assert.True(world.SaveMarked, "the credit must reach the save");
        Assert.Equal(0, CurrencyCloud.ActiveCloudsCount);
        Assert.InRange(maxScale, 1.05f, CurrencyCloud.BOUNCE_SCALE + 1e-3f);

        // The counter passed through numbers between the old and the new balance on its way up.
        Assert.Contains(counted, t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 100 and < 120);
        // The cloud can be gone before the counter has settled, so the final text and scale are
        // read a second later.
        world.Host.RunSeconds(1f);
        Assert.Equal("120", world.Counter.Text);
        Assert.Equal(Vector3.One, world.Counter.Transform.LocalScale);

        // Every element went back to its pool (made ahead, none added by the flight), and the stand-in target is gone.
        var pool = PoolManager.GetPoolByName("CurrencyCloud_Coins") as Pool;
        Assert.NotNull(pool);
        Assert.Equal(Math.Max(10, CurrencyCloud.PREPARED_ELEMENTS), pool!.PooledObjects.Count);
        Assert.All(pool.PooledObjects, o => Assert.False(o.ActiveSelf));
        // A destroyed target may still be listed among the children, so one marked as destroyed is
        // accepted.
        Assert.DoesNotContain(world.Counter.Transform.Parent!.Children, t => t.Name == "[Currency Cloud Target]" && !t.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_unregistered_key_logs_an_error_and_credits_at_once()
    {
        using var world = new RewardsWorld(coinsFly: false);
        var calls = new List<float>();
        Assert.False(CurrencyCloud.IsRegistered("Coins"));

        CurrencyCloud.SpawnCurrency("Coins", world.Spawn, world.Counter.RectTransform, 10, string.Empty, Credit(calls));

        // No frame has run since the spawn, so the callback must have been called inside
        // SpawnCurrency.
        Assert.Single(calls);
        Assert.Equal(RewardsWorld.START_COINS + REWARD, world.Coins.Amount);
        Assert.True(world.SaveMarked);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "Cloud with hash {0} isn't registered!", CurrencyCloud.Hash("Coins")), world.Log.Errors);
        Assert.Equal(0, CurrencyCloud.ActiveCloudsCount);
    }

    [Fact]
    public void Leaving_the_screen_mid_flight_still_credits_once_and_clears_the_cloud()
    {
        using var world = new RewardsWorld();
        var calls = new List<float>();
        CurrencyCloud.SpawnCurrency("Coins", world.Spawn, world.Counter.RectTransform, 10, string.Empty, Credit(calls));
        // 0.4 s is well short of the earliest arrival at 1.2 s, so the cloud is destroyed with its
        // credit still owed.
        world.Host.RunSeconds(0.4f);
        Assert.Empty(calls);

        SceneObject.Destroy(world.Cloud.SceneObject);
        // This runs to 2.4 s, past the time the coins would have landed, so a late second credit
        // would show in the list.
        world.Host.RunSeconds(2f);

        Assert.Single(calls);
        Assert.Equal(RewardsWorld.START_COINS + REWARD, world.Coins.Amount);
        Assert.Equal(0, CurrencyCloud.ActiveCloudsCount);
        Assert.False(CurrencyCloud.IsRegistered("Coins"));
        Assert.Null(PoolManager.GetPoolByName("CurrencyCloud_Coins"));
    }

    [Fact]
    public void A_second_registration_of_a_name_is_refused_and_the_first_stays()
    {
        using var world = new RewardsWorld();
        CurrencyCloud.RegisterCase(new CurrencyCloudSettings("Coins", null, 10, 10).SetRadius(1f));
        Assert.Contains("Cloud Coins already registered!", world.Log.Errors);
        Assert.True(CurrencyCloud.IsRegistered("Coins"));
    }
}
