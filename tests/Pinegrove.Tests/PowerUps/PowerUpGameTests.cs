/*
 * Plays the game through its real pages on the headless host and checks the power-ups by what the
 * bar, the purchase panel, the currency and the save show afterwards. Each in-level test first
 * calls PlayLevel, because Bar, Button and the level timer can only be reached once the game page
 * is up. Input goes through Tap and TapBlock, and slow changes are awaited with a bounded
 * Host.RunUntil. The amounts, the selection and the level live in static controllers, so the steps
 * inside a test build on each other and cannot be reordered freely.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.PowerUps;

/// <summary>The power-ups in the whole game on the headless host: the bar, the purchase panel, and each kind bought, used and kept in the save.</summary>
public sealed class PowerUpGameTests() : FullGameRun(1f / 50f)
{
    /// <summary>Level 8, where every kind is unlocked.</summary>
    private const int ALL_UNLOCKED = 7;

    /// <summary>
    /// Looked up again on each use, so it follows the game page that exists now, even after a
    /// restart. Without that page, as in the menu, it throws.
    /// </summary>
    private static PUUIController Bar => UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<PUUIController>()!;

    private static PUUIBehavior Button(PUType type) => Bar.GetPanel(type)!;

    private static PUUIPurchasePanel Panel => UIController.GetPage<PUUIPurchasePanel>()!;

    /// <summary>
    /// Enters the level through the menu. The index counts from zero, so 7 plays level 8 and 0
    /// plays level 1.
    /// </summary>
    private void PlayLevel(int displayIndex)
    {
        ToMenu();
        // Done before the level is entered, so that no tutorial gets between the tests' taps and
        // the bar.
        GameTutorials.MarkAllFinished();
        ActiveSession.Current.SetLevelIndex(displayIndex);
        PlayFromMenu();
        Host.RunFrames(30);
    }

    /// <summary>
    /// Presses and releases in separate frames, so the input code sees both edges. The point is
    /// taken once, before the press, because the press may already collect the block.
    /// </summary>
    private void TapBlock(LevelBlockBehavior block)
    {
        var point = GameSceneFixture.TouchPoint(block);
        Host.PressAt(point);
        Host.RunFrame();
        Host.ReleaseAt(point);
        Host.RunFrame();
    }

    /// <summary>Taps an empty kind's button, buys a pack on the panel, and checks the price was paid.</summary>
    private void Buy(PUType type)
    {
        // Kept from before the tap, so the panel can be checked by reference to show this kind's
        // own settings.
        var settings = Button(type).Settings!;
        var coins = CurrencyController.Get(CurrencyType.Coins);
        Tap(Button(type).Button);
        Assert.True(Host.RunUntil(() => Panel.IsPageDisplayed, 100), type + ": the purchase panel did not open");
        Assert.Same(settings, Panel.Settings);
        Assert.Equal(settings.price.ToString(System.Globalization.CultureInfo.InvariantCulture), Panel.powerUpPurchasePriceText!.Value);
        // A kind sold for coins must not offer the video button as well.
        Assert.False(Panel.purchaseRVButton!.SceneObject.ActiveSelf);
        Tap(Panel.purchaseButton);
        Assert.True(Host.RunUntil(() => !Panel.IsPageDisplayed, 100));
        Assert.Equal(coins - settings.price, CurrencyController.Get(CurrencyType.Coins));
        // The new amount is compared with the pack size alone, not with a sum, so the caller must
        // have brought the kind down to zero.
        Assert.Equal(settings.purchaseAmount, PUController.GetPUAmount(type));
        Assert.Equal(settings.purchaseAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), Button(type).amountText!.Value);
    }

    [Fact]
    public void A_player_buys_and_uses_each_power_up_wins_with_them_and_keeps_the_rest_in_the_save()
    {
        PlayLevel(ALL_UNLOCKED);
        Assert.All(Bar.UIBehaviors, b => Assert.True(b.IsActive && !b.IsLocked));
        // Emptying each kind makes a tap open the panel instead of using the power-up, and it
        // meets what Buy requires of the amount.
        foreach (var b in Bar.UIBehaviors)
        {
            PUController.SetPowerUpAmount(b.Settings!.type, 0);
        }

        // Short of coins: the store opens over the panel, which stays.
        CurrencyController.Set(CurrencyType.Coins, 79);
        Tap(Button(PUType.FreezeTimer).Button);
        Assert.True(Host.RunUntil(() => Panel.IsPageDisplayed, 100));
        Tap(Panel.purchaseButton);
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIStore>()!.IsPageDisplayed, 100), "the store did not open");
        Assert.True(Panel.IsPageDisplayed);
        // A refused purchase must leave both the coins and the amount untouched.
        Assert.Equal(79, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(0, PUController.GetPUAmount(PUType.FreezeTimer));
        Host.RunFrames(40);
        Assert.True(UIController.IsPopupOpened);
        Tap(UIController.GetPage<UIStore>()!.CloseButton);
        Assert.True(Host.RunUntil(() => !UIController.GetPage<UIStore>()!.IsPageDisplayed, 100), "the store did not close");
        Tap(Panel.smallCloseButton);
        // Both conditions matter: the page can be hidden while the popup still counts as open, and
        // the next step taps the bar beneath it.
        Assert.True(Host.RunUntil(() => !Panel.IsPageDisplayed && !UIController.IsPopupOpened, 100));

        // Exactly the sum of the three prices. Each Buy checks its own price, and the balance is
        // zero after the Magnet, so changing a price in the database breaks this number.
        CurrencyController.Set(CurrencyType.Coins, 300);
        Buy(PUType.FreezeTimer);
        var timer = LevelController.GameplayTimer!;
        // The freeze acts on the tap itself; Hammer and Magnet only become selected and wait for a
        // block.
        Tap(Button(PUType.FreezeTimer).Button);
        Assert.True(GameController.IsGameActivated);
        Assert.True(timer.IsPausedBy(GameplayTimer.REASON_FREEZE_TIME));
        var frost = UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<PUFreezeVisualsBehavior>()!;
        Host.RunFrames(5);
        Assert.True(frost.IsShown);
        Assert.True(Button(PUType.FreezeTimer).timerObject!.ActiveSelf);
        Assert.True(Button(PUType.FreezeTimer).busyStateVisualsObject!.ActiveSelf);
        Host.RunSeconds(5f);
        // The freeze lasts about ten seconds, so after five the button's fill stands near one
        // half. The wide range absorbs the frames already run.
        Assert.InRange(Button(PUType.FreezeTimer).timerBackground!.FillAmount, 0.4f, 0.6f);
        // Brings the total to eleven seconds, past the end of the freeze.
        Host.RunSeconds(6f);
        Assert.False(timer.IsPausedBy(GameplayTimer.REASON_FREEZE_TIME));
        Assert.False(frost.IsShown);
        Assert.False(Button(PUType.FreezeTimer).timerObject!.ActiveSelf);

        Buy(PUType.Hammer);
        Tap(Button(PUType.Hammer).Button);
        Assert.True(Button(PUType.Hammer).selectedOutlineObject!.ActiveSelf);
        var smashed = Board().First();
        TapBlock(smashed);
        Assert.True(smashed.IsCollected);
        // The pack held two and one blow costs one, which leaves one.
        Assert.Equal(1, PUController.GetPUAmount(PUType.Hammer));
        Assert.False(Button(PUType.Hammer).selectedOutlineObject!.ActiveSelf);
        // The blow goes on after the block counts as collected, so the next power-up waits until
        // this one is free.
        Assert.True(Host.RunUntil(() => !PUController.GetPowerUpBehavior(PUType.Hammer)!.IsBusy, 200));

        Buy(PUType.Magnet);
        Assert.Equal(0, CurrencyController.Get(CurrencyType.Coins));
        Tap(Button(PUType.Magnet).Button);
        var pulled = Board().First();
        // Read before the tap, while the block is still on the board to tell its colour.
        var colour = pulled.ColorData!.type;
        TapBlock(pulled);
        // The whole colour leaves the active blocks with the tap, although the Magnet stays busy
        // for longer; hence the wait that follows.
        Assert.DoesNotContain(Board(), b => b.ColorData!.type == colour);
        Assert.True(Host.RunUntil(() => !PUController.GetPowerUpBehavior(PUType.Magnet)!.IsBusy, 400));

        // The rest goes under hammers given for the purpose; the last one wins the level.
        var hammers = PUController.GetPUAmount(PUType.Hammer);
        // One hammer for each block left. With 6 blocks and 1 hammer in hand, 7 are held and 6
        // spent, so the count ends at 1 again, as checked after the win.
        var given = Board().Count();
        PUController.AddPowerUp(PUType.Hammer, given);
        // The board is asked again on each pass, because a smashed block drops out of the active
        // ones. The loop ends only if each blow removes a block.
        while (Board().Any())
        {
            Tap(Button(PUType.Hammer).Button);
            TapBlock(Board().First());
            Assert.True(Host.RunUntil(() => !PUController.GetPowerUpBehavior(PUType.Hammer)!.IsBusy, 200));
        }

        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()?.IsPageDisplayed == true, 300), "the level was not won");
        // Winning moves the session on by one level, here from index 7 to 8.
        Assert.Equal(ALL_UNLOCKED + 1, ActiveSession.Current.DisplayLevelIndex);
        Assert.Equal(hammers, PUController.GetPUAmount(PUType.Hammer));
        var held = Bar.UIBehaviors.ToDictionary(b => b.Settings!.type, b => PUController.GetPUAmount(b.Settings!.type));
        // Each kind was bought as a pack of two and used once from it, so one of each is left. The
        // hammers given for the clearing cancel out.
        Assert.Equal([1, hammers, 1], held.Values);

        // Killed now, the next start has the same amounts and coins.
        var coins = CurrencyController.Get(CurrencyType.Coins);
        Restart();
        ToMenu();
        foreach (var (type, amount) in held)
        {
            // Read straight from the save objects, so the check needs no level and no bar after
            // the restart.
            Assert.Equal(amount, SaveController.GetSaveObject<PUSave>(PUSave.KeyFor(type)).Amount);
        }

        Assert.Equal(coins, CurrencyController.Get(CurrencyType.Coins));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// A lazy view of the live blocks. Call it again after each change rather than keep the result,
    /// since a tap may remove blocks from the collection behind it.
    /// </summary>
    private static IEnumerable<LevelBlockBehavior> Board() => LevelController.LevelRepresentation!.ActiveBlocks.Cast<LevelBlockBehavior>();

    [Fact]
    public void Kinds_above_the_level_show_their_lock_and_ignore_taps()
    {
        PlayLevel(0);
        foreach (var b in Bar.UIBehaviors)
        {
            Assert.True(b.IsLocked);
            Assert.True(b.lockStateObject!.ActiveSelf);
            Assert.Equal("LEVEL " + b.Settings!.requiredLevel, b.lockText!.Value);
            Tap(b.Button);
            Assert.False(Panel.IsPageDisplayed);
            // A locked kind must neither open the panel nor become selected.
            Assert.Null(PUController.SelectedPU);
        }

        // The freeze would act at once without being selected, so an empty selection does not
        // prove that it was ignored. Its untouched amount and idle state do.
        Assert.Equal(1, PUController.GetPUAmount(PUType.FreezeTimer));
        Assert.False(PUController.GetPowerUpBehavior(PUType.FreezeTimer)!.IsBusy);
    }

    [Fact]
    public void A_bomb_during_a_freeze_clears_the_frost_and_the_revive_runs_the_countdown_again()
    {
        PlayLevel(ALL_UNLOCKED);
        var timer = LevelController.GameplayTimer!;
        Tap(Button(PUType.FreezeTimer).Button);
        Host.RunFrames(10);
        var frost = UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<PUFreezeVisualsBehavior>()!;
        Assert.True(frost.IsShown);
        // The countdown's freeze bar drains with the freeze.
        var bar = UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<TimerVisualiser>()!.fillImage!;
        Host.RunSeconds(5f);
        // Ten frames and five seconds have gone from about ten seconds, so the bar is slightly
        // under half.
        Assert.InRange(bar.FillAmount, 0.4f, 0.55f);

        // The level ends with about half the freeze still to run, so what is checked next comes
        // from cancelling it, not from its normal end.
        GameController.GameOver(true, 0f);
        Host.RunFrames(2);
        Assert.False(frost.IsShown);
        Assert.False(timer.IsPausedBy(GameplayTimer.REASON_FREEZE_TIME));
        Assert.False(Button(PUType.FreezeTimer).timerObject!.ActiveSelf);
        Assert.Equal(0f, bar.FillAmount);
        GameController.Revive(20);
        // Read after the revive, so the comparison shows only the countdown running and not
        // whatever time the revive set.
        var left = timer.CurrentTime;
        Host.RunSeconds(1f);
        Assert.True(timer.IsActive);
        Assert.True(timer.CurrentTime < left);
    }

    // How the player answers the test video: taps on "Watch video", then the overlay's button; the amount
    // the kind gains and whether the panel is still open after.
    public static readonly TheoryData<string, int, bool, int, bool> Videos = new()
    {
        { "watched to the end", 1, true, 2, false },
        { "closed early", 1, false, 0, true },
        { "watch pressed twice, one video, one grant", 2, true, 2, false },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void A_kind_sold_for_a_video_is_granted_only_after_the_video_paid_out(string name, int presses, bool reward, int gained, bool stillOpen)
    {
        PlayLevel(ALL_UNLOCKED);
        var settings = Button(PUType.Hammer).Settings!;
        // Changed before the tap, so that the panel opens with the video button in place of the
        // coin button.
        settings.purchaseOption = PUSettings.PurchaseType.RewardedVideo;
        PUController.SetPowerUpAmount(PUType.Hammer, 0);
        var coins = CurrencyController.Get(CurrencyType.Coins);
        Tap(Button(PUType.Hammer).Button);
        Assert.True(Host.RunUntil(() => Panel.IsPageDisplayed && UIController.IsPausePopupOpened, 100));
        Assert.False(Panel.purchaseButton!.SceneObject.ActiveSelf);
        // The clicks follow each other with no host frame between them, so a second press arrives
        // before anything has had a frame to react.
        for (var i = 0; i < presses; i++)
        {
            Panel.purchaseRVButton!.SimulateClick();
        }

        var ad = SceneManager.FindObjectOfType<AdDummyController>()!.rewardedVideoObject!;
        Assert.True(ad.IsPageDisplayed, name);
        // Waits just past the overlay's countdown in both cases, so closing and claiming differ
        // only in the button pressed.
        Host.RunSeconds(ad.countdownSeconds + 0.2f);
        (reward ? ad.RewardButton! : ad.CloseButton!).SimulateClick();
        Host.RunFrames(20);
        Assert.False(ad.IsPageDisplayed);
        // The amount started at zero, so it equals the gain. Two presses must give 2, not 4, and
        // closing early gives 0.
        Assert.Equal(gained, PUController.GetPUAmount(PUType.Hammer));
        Assert.Equal(stillOpen, Panel.IsPageDisplayed);
        Assert.Equal(coins, CurrencyController.Get(CurrencyType.Coins));
        Assert.Contains(Log.All, l => l.Contains("[AdsManager]: Rewarded video for PUHammer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_power_up_reward_adds_its_kinds_and_previews_only_the_registered_ones()
    {
        PlayLevel(ALL_UNLOCKED);
        // The TNT kind is not registered, so it must be left out of the previews; only the
        // Magnet's "+3" remains.
        var reward = new PUReward([new PUReward.PUData { powerUpType = PUType.Magnet, amount = 3 }, new PUReward.PUData { powerUpType = PUType.TNT, amount = 5 }]);
        var previews = reward.GetRewardPreviews()!;
        var preview = Assert.Single(previews);
        Assert.Equal("+3", preview.Text);
        Assert.Same(PowerUpIcons.Magnet, preview.Icon);
        var before = PUController.GetPUAmount(PUType.Magnet);
        reward.ApplyReward();
        Assert.Equal(before + 3, PUController.GetPUAmount(PUType.Magnet));
        // The bar must follow the reward: the Magnet starts this level with one, and 1 + 3 gives
        // "4". Another default amount would change this text.
        Assert.Equal("4", Button(PUType.Magnet).amountText!.Value);
    }

    [Fact]
    public void A_running_freeze_with_its_button_countdown_allocates_nothing_a_frame()
    {
        PlayLevel(ALL_UNLOCKED);
        Tap(Button(PUType.FreezeTimer).Button);
        // Lets the allocations of starting the freeze and of first calls happen before the
        // measurement begins.
        Host.RunFrames(60);
        Assert.True(Button(PUType.FreezeTimer).IsTimerActive);
        // Counts this thread only, so the result means something only as long as the host runs its
        // frames on the test's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(150);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the freeze was still running at the end; had it finished earlier, part of the
        // zero would have measured an idle button.
        Assert.True(Button(PUType.FreezeTimer).IsTimerActive);
        Assert.True(allocated == 0, $"{allocated} bytes over 150 frames of a freeze");
    }

    [Fact]
    public void A_tap_on_an_empty_kind_drops_the_selection_for_the_panel_and_a_tap_on_a_busy_kind_does_nothing()
    {
        PlayLevel(ALL_UNLOCKED);
        Tap(Button(PUType.Hammer).Button);
        Assert.True(PUController.GetPowerUpBehavior(PUType.Hammer)!.IsSelected);
        // The Hammer is still selected here, so the tap on the empty Magnet has a selection to
        // drop.
        PUController.SetPowerUpAmount(PUType.Magnet, 0);
        Tap(Button(PUType.Magnet).Button);
        Assert.True(Host.RunUntil(() => Panel.IsPageDisplayed, 100));
        Assert.Null(PUController.SelectedPU);
        Assert.False(Button(PUType.Hammer).selectedOutlineObject!.ActiveSelf);
        Assert.True(Host.RunUntil(() => UIController.IsPausePopupOpened, 100));
        Tap(Panel.smallCloseButton);
        Assert.True(Host.RunUntil(() => !UIController.IsPopupOpened, 100));

        // The freeze spent and running: with none left, its button neither opens the panel nor does anything else.
        Tap(Button(PUType.FreezeTimer).Button);
        // The only freeze is spent at once, so the kind is now both empty and busy. Being busy
        // must win, or the second tap would open the panel.
        Assert.Equal(0, PUController.GetPUAmount(PUType.FreezeTimer));
        Tap(Button(PUType.FreezeTimer).Button);
        Host.RunFrames(20);
        Assert.False(Panel.IsPageDisplayed);
        Assert.Equal(0, PUController.GetPUAmount(PUType.FreezeTimer));
    }

    [Fact]
    public void A_second_floating_message_during_the_rise_starts_again_from_the_bar()
    {
        PlayLevel(ALL_UNLOCKED);
        var box = Bar.floatingTextRectTransform!;
        // Taken before the first message, since the rise moves the box itself.
        var start = box.AnchoredPosition;
        Bar.SpawnFloatingText("Smash!");
        Host.RunSeconds(0.5f);
        Assert.True(box.AnchoredPosition.Y > start.Y + 20f);
        Bar.SpawnFloatingText("Pulled!");
        // No frame runs between the call and this check, so the box must jump back within the
        // call.
        Assert.Equal(start, box.AnchoredPosition);
        Assert.Equal("Pulled!", Bar.floatingText!.Value);
        Host.RunSeconds(1.1f);
        Assert.False(box.SceneObject.ActiveSelf);
        // A finished message stays 50 units above the start, only hidden. Had the second rise
        // begun from the first one's height, it would end higher.
        Assert.Equal(start + new System.Numerics.Vector2(0f, 50f), box.AnchoredPosition);
    }

    [Fact]
    public void A_power_up_reward_in_the_menu_reaches_the_save()
    {
        ToMenu();
        var before = SaveController.GetSaveObject<PUSave>(PUSave.KeyFor(PUType.Hammer)).Amount;
        // The menu has no power-up bar, so the reward must reach the save without one, and without
        // a warning in the log.
        Assert.Null(PUController.PowerUpsUIController);
        new PUReward([new PUReward.PUData { powerUpType = PUType.Hammer, amount = 2 }]).ApplyReward();
        Assert.Equal(before + 2, SaveController.GetSaveObject<PUSave>(PUSave.KeyFor(PUType.Hammer)).Amount);
        Assert.DoesNotContain(Log.Warnings, w => w.Contains("[Power Ups]", StringComparison.Ordinal));
    }
}
