/*
 * Checks the coin counter and the price button against one coin currency that starts at 1500,
 * without running the whole game. The constructor builds that currency, its controller and a
 * canvas anew for each test, and Dispose takes them down, because the currency and save services
 * are reached through static calls. Tests change the balance mostly through CurrencyController,
 * then read the widget's text, colours or state. Many also count event subscribers, since a widget
 * that stays subscribed after being hidden, disabled or destroyed may still show correct text.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Currency;

/// <summary>The coin counter and the price button, bound to a live currency service.</summary>
public sealed class CurrencyWidgetsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CurrencyController controller;
    /// <summary>
    /// The same instance the controller is given, so a test can hold back coins, set the amount
    /// directly or inspect the event subscribers behind the static CurrencyController calls.
    /// </summary>
    private readonly Pinegrove.Currency coins;
    private readonly Transform canvas;

    public CurrencyWidgetsTests()
    {
        // Cleared before the controller is built, so the balance starts from defaultAmount and not
        // from an amount left in memory by an earlier test. The expected numbers below all count
        // from 1500.
        SaveController.ResetInMemory();
        coins = new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = 1500 };
        controller = new CurrencyController(new CurrencyDatabase { currencies = [coins] });
        canvas = UIFactory.Canvas("Canvas").Transform;
    }

    public void Dispose()
    {
        controller.Unload();
        host.Dispose();
        SaveController.ResetInMemory();
    }

    /// <summary>Subscriptions to the currency: to its balance (price buttons) and to its shown amount (counters).</summary>
    private int Listeners => ListenersOf("OnCurrencyChanged") + ListenersOf("OnShownAmountChanged");

    /// <summary>
    /// Reads the private delegate field that C# creates, under the event's own name, for an event
    /// declared without custom accessors. The field is null while nobody is subscribed, which
    /// counts as 0. Renaming either event breaks the lookup at run time, not at compile time,
    /// because the names are passed as strings.
    /// </summary>
    private int ListenersOf(string eventName) => coins.GetType().GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
        .GetValue(coins) is Delegate d ? d.GetInvocationList().Length : 0;

    /// <summary>
    /// Without configure, the panel is returned just as Create bound it. With it, the panel has
    /// already been bound once using the default flags, so the second Init must replace that
    /// binding and not add to it.
    /// </summary>
    private CurrencyUIPanelSimple Counter(Action<CurrencyUIPanelSimple>? configure = null)
    {
        var panel = CurrencyUIPanelSimple.Create(canvas);
        if (configure != null)
        {
            // Authored flags are read at creation; rebuild the binding with them.
            configure(panel);
            panel.Init(panel.currencyType);
        }

        return panel;
    }

    [Theory]
    [InlineData(true, "1.5K")]
    [InlineData(false, "1500")]
    public void The_counter_shows_the_balance_formatted_or_plain(bool formatted, string expected)
    {
        var panel = Counter(p => p.useFormattedAmount = formatted);
        Assert.Equal(expected, panel.Text);
        Assert.Same(coins, panel.Currency);
    }

    [Fact]
    public void The_counter_follows_changes_with_one_subscription_however_often_it_is_activated()
    {
        var panel = Counter();
        panel.Activate();
        panel.Activate();
        // Creation has already subscribed the counter, so with the two Activate calls there were
        // three chances to subscribe, and one subscription must remain.
        Assert.Equal(1, Listeners);

        CurrencyController.Add(CurrencyType.Coins, 1000);
        Assert.Equal("2.5K", panel.Text);

        panel.Disable();
        Assert.Equal(0, Listeners);
        CurrencyController.Add(CurrencyType.Coins, 1000);
        // The balance is now 3500, but the disabled counter keeps the 2500 it last drew.
        Assert.Equal("2.5K", panel.Text);
    }

    [Fact]
    public void A_destroyed_counter_never_hears_a_later_change()
    {
        var panel = Counter();
        // The label is kept apart from the panel so its text can still be read after the panel is
        // destroyed.
        var label = panel.text!;
        Assert.Equal(1, Listeners);

        SceneObject.Destroy(panel.SceneObject);
        host.RunFrame();
        Assert.Equal(0, Listeners);

        CurrencyController.Add(CurrencyType.Coins, 500);
        Assert.Equal("1.5K", label.Value);
    }

    [Fact]
    public void Turning_update_on_change_off_and_rebinding_drops_the_old_subscription()
    {
        var panel = Counter(p => p.updateOnChange = false);
        Assert.Equal(0, Listeners);
        CurrencyController.Add(CurrencyType.Coins, 500);
        Assert.Equal("1.5K", panel.Text);
    }

    [Fact]
    public void A_hidden_counter_lets_go_and_catches_up_when_shown_again()
    {
        var panel = Counter();
        panel.SceneObject.SetActive(false);
        Assert.Equal(0, Listeners);
        CurrencyController.Add(CurrencyType.Coins, 500);
        Assert.Equal("1.5K", panel.Text);

        panel.SceneObject.SetActive(true);
        Assert.Equal(1, Listeners);
        Assert.Equal("2K", panel.Text);

        // Stopped on purpose: showing it again does not resume following.
        panel.Disable();
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal(0, Listeners);
    }

    [Fact]
    public void Coins_held_back_stay_off_every_counter_until_shown_and_the_balance_is_whole_throughout()
    {
        var first = Counter(p => p.useFormattedAmount = false);
        var second = Counter(p => p.useFormattedAmount = false);
        CurrencyController.Add(CurrencyType.Coins, 30);
        // Holding coins changes only what is shown: balance 1530 less 30 held gives 1500.
        coins.HoldShown(30);
        Assert.Equal(1530, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(1500, coins.ShownAmount);
        Assert.All(new[] { first, second }, c => Assert.Equal("1500", c.Text));

        // Spending while coins fly shows at once; the flight then lands what it carried, and no more.
        CurrencyController.Substract(CurrencyType.Coins, 100);
        Assert.Equal("1400", first.Text);
        // The balance is 1430 with 30 held. Releasing 20 leaves 10 held, so 1420 is shown.
        coins.ShowHeld(20);
        Assert.Equal("1420", second.Text);
        // Asks for 50 when only 10 are held. The release stops at 10, so the shown amount ends at
        // the balance of 1430 and not above it.
        coins.ShowHeld(50);
        Assert.Equal("1430", first.Text);
        Assert.Equal(0, coins.UnshownAmount);

        // A balance set outright has nothing on its way.
        CurrencyController.Add(CurrencyType.Coins, 70);
        coins.HoldShown(70);
        // Set discards the 70 still held, so the later ShowHeld(70) has nothing to release and the
        // counters stay at 900.
        CurrencyController.Set(CurrencyType.Coins, 900);
        Assert.Equal("900", first.Text);
        coins.ShowHeld(70);
        Assert.Equal("900", second.Text);
    }

    [Fact]
    public void A_counter_standing_in_for_another_starts_from_its_number_and_hides_it_until_it_stands_down()
    {
        var level = Counter(p => p.useFormattedAmount = false);
        var page = Counter(p => p.useFormattedAmount = false);
        // Makes the page's number differ from the level's, so the 1500 seen afterwards has to come
        // from StandInFor.
        page.SetAmount(0, false);
        page.StandInFor(level);
        Assert.False(level.SceneObject.ActiveSelf);
        Assert.Equal(1500, page.ShownValue);
        Assert.Equal("1500", page.Text);

        page.StandDown();
        Assert.True(level.SceneObject.ActiveSelf);

        // A counter already hidden by its page is not brought back by a stand-in.
        level.SceneObject.SetActive(false);
        page.StandInFor(level);
        page.StandDown();
        Assert.False(level.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_counter_without_update_on_change_keeps_its_first_number_until_redrawn()
    {
        var panel = CurrencyUIPanelSimple.Create(canvas, updateOnChange: false);
        CurrencyController.Add(CurrencyType.Coins, 500);
        Assert.Equal("1.5K", panel.Text);
        Assert.Equal(0, Listeners);

        panel.Redraw();
        Assert.Equal("2K", panel.Text);
    }

    [Theory]
    [InlineData(12500, true, "12.5K")]
    [InlineData(12500, false, "12500")]
    public void Set_amount_writes_a_given_number(int amount, bool format, string expected)
    {
        var panel = Counter();
        // The number differs from the balance of 1500, which shows that the text comes from the
        // argument.
        panel.SetAmount(amount, format);
        Assert.Equal(expected, panel.Text);
    }

    [Theory]
    [InlineData(1500, true, 1f)]
    [InlineData(1501, false, 0.6f)]
    [InlineData(0, true, 1f)]
    public void The_price_button_is_usable_only_when_the_balance_covers_the_price(int price, bool interactable, float alpha)
    {
        // The prices sit on the boundary: 1500 equals the balance and is usable, 1501 is one coin
        // short, and 0 is always covered.
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        button.Init(price);
        Assert.Equal(interactable, button.button!.Interactable);
        Assert.Equal(alpha, button.textAndIconCanvasGroup!.Alpha);
        Assert.Equal(interactable ? button.activeButtonColor : button.disabledButtonColor, button.buttonImage!.Color);
        Assert.Equal(CurrencyHelper.Format(price), button.buttonText!.Value);
    }

    [Fact]
    public void Sprite_mode_swaps_the_button_picture()
    {
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        var texture = new Texture2D(2, 2);
        // The mode and both sprites are set before Init, which picks the picture: 2000 against
        // 1500 gives the disabled one. Adding 500 just reaches the price.
        button.disableMode = UICurrencyButton.DisableMode.Sprite;
        button.activeButtonSprite = new Sprite(texture, "active");
        button.disabledButtonSprite = new Sprite(texture, "disabled");
        button.Init(new CurrencyAmount(CurrencyType.Coins, 2000));
        Assert.Same(button.disabledButtonSprite, button.buttonImage!.Sprite);

        CurrencyController.Add(CurrencyType.Coins, 500);
        Assert.Same(button.activeButtonSprite, button.buttonImage.Sprite);
    }

    [Fact]
    public void Spending_elsewhere_greys_the_button_at_once_and_earning_enables_it()
    {
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        button.Init(1000);
        Assert.True(button.button!.Interactable);

        CurrencyController.Substract(CurrencyType.Coins, 600);
        Assert.False(button.button.Interactable);
        // Goes from 900 to exactly 1000, the price, which is enough.
        CurrencyController.Add(CurrencyType.Coins, 100);
        Assert.True(button.button.Interactable);
    }

    [Fact]
    public void A_click_takes_the_price_once_before_purchased_runs_even_after_repeated_init()
    {
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        button.Init(400);
        button.Init(500);
        var seen = new List<int>();
        // Records the balance inside the handler. A single entry of 1000 proves three things: the
        // price was taken before the event, the latest price of 500 was used, and the second Init
        // did not add a second click handler.
        button.Purchased += () => seen.Add(CurrencyController.Get(CurrencyType.Coins));

        button.button!.SimulateClick();

        Assert.Equal([1000], seen);
        Assert.Equal(1000, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void A_click_without_enough_balance_takes_nothing_and_raises_nothing()
    {
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        button.Init(1000);
        var raised = 0;
        button.Purchased += () => raised++;

        // The balance fell after the last visual update.
        coins.Amount = 900;
        // Init saw 1500 against a price of 1000, so the click itself has to compare the price with
        // the current 900.
        button.button!.SimulateClick();

        Assert.Equal(0, raised);
        Assert.Equal(900, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void The_price_button_follows_the_balance_only_while_active()
    {
        var button = UICurrencyButton.Create(canvas, new System.Numerics.Vector2(420, 140));
        button.Init(1000);
        Assert.True(button.IsSubscribed);
        Assert.Equal(1, Listeners);

        button.SceneObject.SetActive(false);
        Assert.False(button.IsSubscribed);
        CurrencyController.Substract(CurrencyType.Coins, 1000);
        // The balance is 500, below the price, yet the inactive button keeps its old state.
        // Activating it again must both subscribe and refresh, since no further change arrives to
        // correct it.
        Assert.True(button.button!.Interactable);

        button.SceneObject.SetActive(true);
        Assert.True(button.IsSubscribed);
        Assert.False(button.button.Interactable);

        SceneObject.Destroy(button.SceneObject);
        host.RunFrame();
        Assert.Equal(0, Listeners);
    }
}
