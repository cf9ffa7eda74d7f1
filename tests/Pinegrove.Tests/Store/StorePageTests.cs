/*
 * Tests the store page in a StoreWorld: its layout and close button, its offers and prices, buying
 * through the test store, and the free gift with its coins and waiting time. Most tests open the
 * page as an overlay, let the host run until it has settled, then press buttons and compare page,
 * balance and save. Buying takes two steps, a press on the offer and an approval in the test
 * store's dialog. Waiting time is moved by hand through the wall clock, apart from the host's
 * frames.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Store;

/// <summary>The store page's layout and entry, and the no-ads pop-up.</summary>
public sealed class StorePageTests
{
    /// <summary>Keeps <paramref name="keep"/> rows active at 200 units each, with spacing 20 and no padding.</summary>
    private static List<IStoreElement> ThreeRows(UIStore store, int keep = 3)
    {
        store.Layout!.Padding = default;
        store.Layout.Spacing = 20;
        var kept = new List<IStoreElement>();
        var rows = store.Content!.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            UIFactory.Preferred((RectTransform)rows[i], -1, 200);
            rows[i].SceneObject.SetActive(i < keep);
            if (i < keep)
            {
                // OffersElements and the content's children are read with the same index, so the
                // two lists must be in the same order. Only the kept offers are returned, in row
                // order.
                kept.Add(store.OffersElements[i]);
            }
        }

        return kept;
    }

    [Fact]
    public void Three_active_offers_of_200_with_spacing_20_make_a_content_of_960()
    {
        using var world = new StoreWorld();
        var store = world.Page<UIStore>();
        ThreeRows(store);

        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);

        // The height is a fixed 300, plus 200 for each active row, plus the spacing of 20 once per
        // active row: 300 + 600 + 60 = 960.
        Assert.Equal(960f, store.ContentHeight);
        Assert.Equal(960f, store.Content!.SizeDelta.Y);
    }

    [Fact]
    public void An_offer_turned_off_while_hidden_is_left_out_of_the_layout_and_the_animation_order()
    {
        using var world = new StoreWorld();
        var store = world.Page<UIStore>();
        var rows = ThreeRows(store);
        // Turned off after the rows were set up but before the page opens, so the opening itself
        // has to notice it.
        store.Content!.Children[1].SceneObject.SetActive(false);

        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);

        // Two rows are left: 300 fixed, 2 × 200 for the rows and 2 × 20 for the spacing, 740 in
        // all.
        Assert.Equal(300f + 400f + 40f, store.ContentHeight);
        Assert.Equal(0, store.AnimationIndices[rows[0]]);
        // The third row moves up to index 1, so the animation order has no gap where the hidden
        // row was.
        Assert.Equal(1, store.AnimationIndices[rows[2]]);
        Assert.False(store.AnimationIndices.ContainsKey(rows[1]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_shows_only_when_the_store_is_opened_over_another_screen(bool overlay)
    {
        using var world = new StoreWorld();
        var store = world.Page<UIStore>();
        if (overlay)
        {
            Assert.True(UIStore.OpenAsOverlay());
        }
        else
        {
            UIController.ShowPage<UIStore>();
        }

        world.Host.RunSeconds(1f);
        Assert.Equal(overlay, store.CloseButton!.SceneObject.ActiveSelf);
        Assert.Equal(overlay ? UIStore.OVERLAY_SORTING_LAYER : 0, overlay ? store.Canvas.SortingOrder : 0);
        // Closing is tried only for the overlay, as the button is hidden otherwise. It must also
        // clear IsOverlay, not just hide the page.
        if (overlay)
        {
            world.Press(store.CloseButton);
            world.Host.RunSeconds(1f);
            Assert.False(store.IsPageDisplayed);
            Assert.False(store.IsOverlay);
        }
    }

    [Fact]
    public void Every_offer_is_in_the_store_with_its_catalogue_price()
    {
        using var world = new StoreWorld();
        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);
        var store = world.Page<UIStore>();
        var holders = store.SceneObject.GetComponentsInChildren<IAPRewardsHolder>(true);
        // Goes through every product key, so a key added without an offer in the store, or with
        // two of them, fails here.
        foreach (var key in Enum.GetValues<ProductKeyType>())
        {
            var holder = Assert.Single(holders, h => h.productKey == key);
            // The expected price comes from the test store by the product's ID, so the label is
            // checked against the catalogue and not against a number repeated here.
            Assert.Equal(world.Sandbox.GetPrice(IAPManager.GetItem(key)!.ID), holder.priceText!.Value);
            Assert.True(holder.SceneObject.ActiveSelf, key + " is offered");
        }

        Assert.Single(store.SceneObject.GetComponentsInChildren<TimerRewardsHolder>(true));
        Assert.Single(store.SceneObject.GetComponentsInChildren<AdsRewardsHolder>(true));
    }

    [Fact]
    public void Pressing_an_offer_buys_it_through_the_test_store_and_the_no_ads_offer_leaves_once_bought()
    {
        using var world = new StoreWorld();
        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);
        var noAds = world.Page<UIStore>().SceneObject.GetComponentsInChildren<IAPRewardsHolder>(true).Single(h => h.productKey == ProductKeyType.NoAds);

        // Far down the column: scrolled into view first, as a player does.
        world.Page<UIStore>().SceneObject.GetComponentInChildren<ScrollRect>()!.ScrollTo((RectTransform)noAds.Transform);
        world.Host.RunSeconds(0.3f);

        world.Press(noAds.purchaseButton!);
        world.Host.RunSeconds(0.5f);
        // Pressing the offer only opens a request in the test store; nothing is bought until the
        // dialog's approve button is pressed.
        Assert.Equal(ProductKeyType.NoAds, world.Sandbox.OpenRequest!.Item.productKeyType);
        world.Press(world.Page<UISandboxStoreDialog>().ApproveButton!);
        world.Host.RunSeconds(0.5f);
        world.CloseRewardsPopup();

        // The purchase has two effects: forced ads stop, and the offer disappears from the column.
        Assert.False(AdsManager.IsForcedAdEnabled());
        Assert.False(noAds.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Any_purchase_completed_while_the_no_ads_pop_up_is_open_closes_it()
    {
        using var world = new StoreWorld();
        var popup = world.Page<UINoAdsPopUp>();
        popup.Show();
        world.Host.RunSeconds(1f);
        Assert.True(popup.IsOpened);

        // A gold pack has nothing to do with ads, which shows that the pop-up closes on any
        // completed purchase and not only on its own.
        world.Buy(ProductKeyType.GoldSmall, d => d.ApproveButton);
        world.Host.RunSeconds(1f);

        Assert.False(popup.IsPageDisplayed);
    }

    [Fact]
    public void A_gifts_coins_are_saved_at_once_and_reach_the_counter_when_collected()
    {
        using var world = new StoreWorld(coins: 0);
        // Both the flag and the cloud below are needed for coins to fly; the counter's delay is
        // what this test is about.
        world.Coins.floatingCloud.addToCloud = true;
        new SceneObject("Currency Cloud", world.UI.Transform).AddComponent<CurrencyCloud>();
        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);
        var counter = world.Page<UIStore>().CoinsUI!;
        var gift = world.Page<UIStore>().SceneObject.GetComponentsInChildren<TimerRewardsHolder>(true).Single();
        world.Press(gift.claimButton!);

        // Under the pop-up, however long it stays, the counter shows what the player had.
        for (var frame = 0; frame < 60; frame++)
        {
            world.Host.RunFrame();
            Assert.Equal("0", counter.Text);
        }

        Assert.True(world.Page<UIRewardsPopup>().IsOpened);
        Assert.Equal(StoreOffers.FREE_GIFT_COINS, CurrencyController.Get(CurrencyType.Coins));
        // Read from the save on disk: the gift is stored while its pop-up is still open, so
        // quitting at this point would not lose it.
        Assert.Equal(StoreOffers.FREE_GIFT_COINS, world.Folder.Wrapper.Load("save").GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount);

        // Collected: the coins fly from the offer to the counter, which counts them in when they land.
        var seen = new List<string>();
        world.Press(world.Page<UIRewardsPopup>().CloseButton!);
        world.Host.RunFrames(2);
        Assert.Equal(1, CurrencyCloud.ActiveCloudsCount);
        Assert.Equal("0", counter.Text);
        // Notes the counter's text at each check until no cloud is left and the counting has
        // stopped; running out of the 200 limit fails the test.
        Assert.True(world.Host.RunUntil(() =>
        {
            seen.Add(counter.Text);
            return CurrencyCloud.ActiveCloudsCount == 0 && !counter.IsCounting;
        }, 200));

        Assert.Equal(CurrencyHelper.Format(StoreOffers.FREE_GIFT_COINS), seen[^1]);
        // Some text between 0 and the final amount must have been seen, so the counter counts up
        // and does not jump.
        Assert.Contains(seen, t => t != "0" && t != seen[^1]);
        // Nothing may stay held back from the counter once the coins have landed.
        Assert.Equal(0, world.Coins.UnshownAmount);
    }

    [Fact]
    public void The_timed_gift_pays_once_then_waits_its_interval()
    {
        using var world = new StoreWorld(coins: 0);
        // The world runs on a clock that moves only when told to; the cast fails at once if
        // another clock is in place.
        var clock = (ManualWallClock)WallClock.Source;
        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);
        var gift = world.Page<UIStore>().SceneObject.GetComponentsInChildren<TimerRewardsHolder>(true).Single();
        Assert.Equal(TimerRewardsHolder.READY_TEXT, gift.timerText!.Value);

        world.Press(gift.claimButton!);
        world.Host.RunSeconds(0.5f);
        world.CloseRewardsPopup();
        // The second press falls inside the waiting time and must pay nothing, so the balance
        // below is still a single gift.
        world.Press(gift.claimButton!);
        world.Host.RunSeconds(0.5f);

        Assert.Equal(StoreOffers.FREE_GIFT_COINS, CurrencyController.Get(CurrencyType.Coins));
        // The full interval is still left although the host has run on, because frames do not move
        // the wall clock. The text shows it as four hours, 14,400 seconds.
        Assert.Equal((long)StoreOffers.FREE_GIFT_INTERVAL_SECONDS, gift.SecondsLeft);
        Assert.Equal("04:00:00", gift.timerText.Value);
        Assert.True(world.SaveMarked);

        // Moving on by exactly the interval is enough: the gift is ready at zero seconds left, not
        // one second later.
        clock.Advance(TimeSpan.FromSeconds(StoreOffers.FREE_GIFT_INTERVAL_SECONDS));
        world.Host.RunSeconds(0.2f);
        Assert.Equal(TimerRewardsHolder.READY_TEXT, gift.timerText.Value);
        world.Press(gift.claimButton!);
        world.Host.RunSeconds(0.5f);
        // Two gifts are in the balance although the second pop-up is still open, since the coins
        // are paid on the press and not on collecting.
        Assert.Equal(2 * StoreOffers.FREE_GIFT_COINS, CurrencyController.Get(CurrencyType.Coins));
    }
}
