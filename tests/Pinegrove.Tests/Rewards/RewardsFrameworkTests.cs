/*
 * Runs reward bundles through a headless scene: the scene tests build a RewardsWorld, link a
 * RewardsSet to a holder, run a frame so that Start sets the holder up, then grant, restore or buy
 * and check the pop-up, the views, the coins and the save. TestReward and CountingView count the
 * calls that reach them, and GrantingHolder lets a test trigger the grant. Holder does the common
 * wiring; the coin offer and the holder without a bundle are wired by hand. The sprite override
 * test needs no scene and calls its settings directly.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Rewards;

/// <summary>Bundles, holders, views and the rewards pop-up.</summary>
public sealed class RewardsFrameworkTests
{
    /// <summary>A reward with a fixed preview whose offer can be told to go away.</summary>
    private sealed class TestReward(string text, int order) : Reward
    {
        /// <summary>
        /// Counters rather than flags, so a test can tell one call from two.
        /// </summary>
        public int Applied;
        public int Restored;
        public bool Disable;

        public override void ApplyReward() => Applied++;

        public override void RestoreReward() => Restored++;

        /// <summary>
        /// Empty text gives null rather than an empty list; tests use it for a reward with nothing
        /// to show in the pop-up.
        /// </summary>
        public override List<IRewardPreview>? GetRewardPreviews() => text.Length == 0 ? null : [new RewardPreview(null, text, order, null)];

        public override bool CheckDisableState() => Disable;
    }

    private sealed class CountingView : RewardView
    {
        public int Purchased;

        public override void OnInitialized()
        {
        }

        public override void OnPurchased() => Purchased++;
    }

    /// <summary>Grants its bundle when told, as an ad or a timer would.</summary>
    private sealed class GrantingHolder : RewardsHolder
    {
        protected override void Start() => InitializeComponents();

        /// <summary>
        /// Applies the bundle itself, so the holder's callback and views react only through the
        /// bundle. rewardSet must be linked first.
        /// </summary>
        public void Grant() => rewardSet!.ApplyReward();
    }

    private static GrantingHolder Holder(RewardsWorld world, RewardsSet set, bool showPopup, out List<string> events, params RewardView[] views)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and events
        // hands out the same list; entries added after the return still reach the test.
        var log = new List<string>();
        var holder = new SceneObject("Offer", world.UI.Transform, rectTransform: true).AddComponent<GrantingHolder>();
        holder.rewardSet = set;
        holder.showPopup = showPopup;
        holder.rewardsView = [.. views];
        holder.rewardReceived = () => log.Add("received");
        // Start runs in this frame and initialises the holder, so the bundle, views and callback
        // must all be set before it.
        world.Host.RunFrame();
        events = log;
        return holder;
    }

    private static CurrencyReward Coins(int amount) => new([new CurrencyAmount(CurrencyType.Coins, amount)], "test");

    [Fact]
    public void The_popup_previews_each_granted_reward_by_order_and_finishes_once_when_closed()
    {
        using var world = new RewardsWorld();
        var hammer = new TestReward("x2", 5);
        // The coins stand before the hammer here but are expected after it in the pop-up, so list
        // order alone cannot pass. The null entry must be skipped.
        var set = new RewardsSet { rewards = [Coins(1500), null, hammer] };
        var view = new CountingView();
        var holder = Holder(world, set, showPopup: true, out var events, view);

        holder.Grant();

        Assert.Equal(RewardsWorld.START_COINS + 1500, world.Coins.Amount);
        Assert.Equal(1, hammer.Applied);
        Assert.True(world.Popup.IsPageDisplayed);
        Assert.Equal(["x2", "1.5K"], world.Popup.Items.Select(i => i.Text!.Value));
        // The rewards are already applied while the pop-up is open (100 + 1500 = 1600 coins), but
        // the callback and the views wait until it is closed.
        Assert.Empty(events);
        Assert.Equal(0, view.Purchased);

        world.Press(world.Popup.CloseButton!);
        // Pressing again must not finish the holder a second time: one "received" and one purchase
        // are expected below.
        world.Press(world.Popup.CloseButton!);
        world.Host.RunFrame();

        Assert.False(world.Popup.IsPageDisplayed);
        Assert.Equal(["received"], events);
        Assert.Equal(1, view.Purchased);
    }

    /// <summary>
    /// The first row has a preview but no pop-up; the second allows the pop-up, but its empty text
    /// makes GetRewardPreviews return null.
    /// </summary>
    public static TheoryData<bool, string> FinishAtOnce => new()
    {
        { false, "x2" },
        { true, "" },
    };

    [Theory]
    [MemberData(nameof(FinishAtOnce))]
    public void Without_a_popup_or_without_previews_the_holder_finishes_at_once(bool showPopup, string previewText)
    {
        using var world = new RewardsWorld();
        var view = new CountingView();
        var holder = Holder(world, new RewardsSet { rewards = [new TestReward(previewText, 1)] }, showPopup, out var events, view);

        holder.Grant();

        Assert.False(world.Popup.IsPageDisplayed);
        Assert.Equal(["received"], events);
        Assert.Equal(1, view.Purchased);
    }

    [Fact]
    public void A_view_shows_the_last_reward_of_its_type_and_restoring_raises_no_grant()
    {
        using var world = new RewardsWorld();
        var label = UIFactory.Label(world.UI.Transform, "Amount", string.Empty, 40, Color.White);
        var view = new CurrencyRewardView { currencies = [new CurrencyRewardView.CurrencyData { currencyType = CurrencyType.Coins, amountText = label, formatTheNumber = true }] };
        var restored = new TestReward("x1", 1);
        // Two coin rewards compete for one label: 2500 wins over 50 because it comes later, and is
        // formatted as "x2.5K".
        var set = new RewardsSet { rewards = [Coins(50), Coins(2500), restored] };
        var raised = 0;
        set.RewardReceived += () => raised++;
        Holder(world, set, showPopup: true, out _, view);

        Assert.Equal("x2.5K", label.Value);
        Assert.Same(set.Rewards[1], view.Reward);

        // showPopup is true here, so the closed pop-up below shows that restoring bypasses the
        // grant path and not merely that pop-ups are off.
        set.RestoreReward();
        Assert.Equal(1, restored.Restored);
        Assert.Equal(0, raised);
        Assert.False(world.Popup.IsPageDisplayed);
    }

    [Fact]
    public void An_offer_whose_reward_asks_to_go_is_hidden_when_its_page_is_shown_again()
    {
        using var world = new RewardsWorld();
        var reward = new TestReward("x1", 1);
        var holder = Holder(world, new RewardsSet { rewards = [reward] }, showPopup: false, out _);
        holder.OnPageStateChanged(false);
        reward.Disable = true;
        // While the page is hidden, the dirty mark hides nothing even after a frame. Showing the
        // page asks the reward, deactivates the offer and clears the mark.
        holder.MarkAsDirty();
        world.Host.RunFrame();
        Assert.True(holder.SceneObject.ActiveSelf, "a hidden page re-checks nothing");

        holder.OnPageStateChanged(true);
        Assert.False(holder.SceneObject.ActiveSelf);
        Assert.False(holder.IsDirty);
    }

    [Fact]
    public void A_holder_without_a_bundle_reports_it_and_stays_uninitialised()
    {
        using var world = new RewardsWorld();
        // Built without the Holder helper, because rewardSet has to be null when Start runs.
        var holder = new SceneObject("Offer", world.UI.Transform, rectTransform: true).AddComponent<GrantingHolder>();
        world.Host.RunFrame();
        Assert.Contains("Rewards Set isn't linked!", world.Log.Errors);
        Assert.False(holder.IsInitialized);
    }

    /// <summary>
    /// A ceiling is exclusive: 50 is below 100 and takes the first sprite, 100 is not and moves on
    /// to the 500 entry, 499 still fits there, and 1000 passes both, so the last entry is used.
    /// </summary>
    [Theory]
    [InlineData(50, "first")]
    [InlineData(100, "second")]
    [InlineData(499, "second")]
    [InlineData(1000, "second")]
    public void Preview_overrides_pick_the_first_bigger_ceiling_else_the_last(int amount, string expected)
    {
        var first = new Sprite(new Texture2D(1, 1, "first"), "first");
        var second = new Sprite(new Texture2D(1, 1, "second"), "second");
        var settings = new CurrencyRewardPreviewSettings
        {
            overrides = [new() { maxAmount = 100, sprite = first }, new() { maxAmount = 500, sprite = second }],
        };
        settings.Init(new Pinegrove.Currency());
        Assert.Equal(expected, settings.GetOverrideSprite(amount)!.Name);
        Assert.Equal("1.5K", settings.GetPreview(new CurrencyAmount(CurrencyType.Coins, 1500)).Text);
    }

    [Fact]
    public void A_coin_priced_offer_pays_grants_and_stays_gone_once_bought()
    {
        using var world = new RewardsWorld();
        var reward = new TestReward(string.Empty, 1);
        CurrencyRewardsHolder Offer()
        {
            var obj = new SceneObject("Offer", world.UI.Transform, rectTransform: true);
            // Kept inactive until every field is set, so the button and the holder do not start
            // half wired.
            obj.SetActive(false);
            var button = UIFactory.Button(obj.Transform, "Buy", string.Empty, new System.Numerics.Vector2(200, 100), Color.White, Color.White)
                .SceneObject.AddComponent<UICurrencyButton>();
            button.button = button.GetComponent<Button>();
            var offer = obj.AddComponent<CurrencyRewardsHolder>();
            offer.rewardID = "hammer_pack";
            offer.price = new CurrencyAmount(CurrencyType.Coins, 60);
            offer.disableAfterPurchase = true;
            offer.rewardSet = new RewardsSet { rewards = [reward] };
            offer.currencyButton = button;
            obj.SetActive(true);
            world.Host.RunFrame();
            return offer;
        }

        var offer = Offer();
        offer.currencyButton!.button!.SimulateClick();

        Assert.Equal(RewardsWorld.START_COINS - 60, world.Coins.Amount);
        Assert.Equal(1, reward.Applied);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.True(SaveController.GetSaveObject<SimpleBoolSave>(CurrencyRewardsHolder.SAVE_PREFIX + "hammer_pack").Value);
        Assert.True(world.SaveMarked);

        // This is a new object with the same rewardID, so it is the saved flag that hides it, not
        // state left on the first offer.
        Assert.False(Offer().SceneObject.ActiveSelf);
    }
}
