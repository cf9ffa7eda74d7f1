/*
 * Drives the menu's saved exchanges in an endless random sequence, so that a process killed at an
 * arbitrary moment leaves output that tells which state its save may hold. Run builds the services
 * and pages in dependency order, then loops: Plan works out the state an exchange must leave,
 * Perform carries it out through the game's code and waits for that state, and the result is
 * printed. Plan and Perform switch on the same kind strings and must stay in step. Read takes the
 * snapshot both depend on, and Format turns it into the text that is compared and printed.
 */
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove.SaveHarness;

/// <summary>
/// The menu's services and pages on the headless host, doing one exchange after another through the game's own
/// code until it is killed. Prints "start STATE" with what it found, then for each exchange "begin KIND EXPECTED"
/// (the state it must leave) and "ack STATE" once the call has returned, which is when the screen would show it.
/// A state is "name=value" pairs: coins, power-ups, lives, skins owned, videos counted, the free hint, the gifts
/// and the daily's claim.
/// </summary>
public static class ExchangeRun
{
    public const int START_COINS = 500;
    /// <summary>
    /// The "earn" exchange runs only at 2000 coins or fewer, so it can raise the balance to 2400 at
    /// most.
    /// </summary>
    public const int EARN_COINS = 400;

    /// <summary>
    /// A kind needs its own case in both Plan and Perform. "earn" is the one left to their default
    /// branches, so a name added here alone would act as "earn" too.
    /// </summary>
    private static readonly string[] Kinds = ["pack", "lose", "refill", "life video", "skin coins", "skin video", "hint", "gift", "video gift", "daily", "earn", "gift period", "new day"];

    public static int Run(StreamWriter output, int seed)
    {
        using var host = new HeadlessHost(frameStep: 1f / 60f);
        var owner = new SceneObject("[Initializer]");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        new TweenInitModule().Create(owner);
        var pools = new PoolInitModule().InitAsync(owner);
        // The pool set-up is stepped by hand to its end, with no frames between its steps, while
        // the save's routine above needs the host's frames to advance.
        while (pools.MoveNext())
        {
        }

        // The services below are made only once the save is loaded. The wait is bounded, so a save
        // that does not load ends the run with code 1 instead of hanging it.
        if (!host.RunUntil(() => SaveController.IsSaveLoaded, 600))
        {
            output.WriteLine("error not loaded");
            return 1;
        }

        // The instances are discarded because the rest of the run reaches coins and lives through
        // static members.
        _ = new CurrencyController(new CurrencyDatabase { currencies = [new Currency { currencyType = CurrencyType.Coins, defaultAmount = START_COINS }] });
        _ = new LivesSystem(new LivesData());
        var sdkRoot = new SceneObject("[SDK]", owner.Transform);
        var sdk = sdkRoot.AddComponent<SDKInitializer>();
        var ads = sdkRoot.AddComponent<AdsManager>();
        // The provider is picked by name, so activeProvider has to equal the container's
        // ProviderName. The answer queue is left empty, which makes each rewarded video succeed,
        // as Plan assumes.
        ads.settings = new AdsSettings { activeProvider = ScriptedAds.NAME, containers = [new ScriptedAds()], rewardedVideoEnabled = true };
        host.RunFrame();
        sdk.Init();
        host.RunFrame();
        PowerUpTemplates.AddController(new SceneObject("[POWER UPS]", owner.Transform)).Init();

        var canvas = UIFactory.Canvas("UI");
        var ui = canvas.SceneObject.AddComponent<UIController>();
        // The store page holds the gift and video gift buttons that Perform clicks, and the panel
        // below holds those for refills and life videos. Both are added before the controller's
        // Init and InitPages.
        StorePages.AddTo(canvas.SceneObject, menu: true);
        var livesPage = new SceneObject("Lives Panel", canvas.Transform, rectTransform: true);
        livesPage.RectTransform!.Stretch();
        livesPage.AddComponent<UIAddLivesPanel>();
        ui.Init();
        ui.InitPages();
        UIController.ShowPage<UIStore>();
        host.RunFrames(30);

        // What start-up made of a first run is on the disk before anything is compared with it.
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        output.WriteLine("start " + State());

        // The one generator also sets the pauses at the end of each round, so adding or removing a
        // call to it changes the exchanges a given seed produces.
        var random = new Random(seed);
        while (true)
        {
            var kind = Kinds[random.Next(Kinds.Length)];
            // A kind that cannot run now is dropped without output and another is drawn. The loop
            // cannot starve, because "video gift" has no precondition.
            if (Plan(kind) is not { } expected)
            {
                continue;
            }

            // Written before the exchange starts, so that after a kill the reader knows both
            // states the save may be in: the last one printed and this one. Spaces in the kind
            // become hyphens because spaces separate the fields of the line.
            output.WriteLine("begin " + kind.Replace(' ', '-') + " " + Format(expected));
            if (!Perform(host, kind, expected))
            {
                output.WriteLine("error " + kind + " did not land: " + State());
                return 1;
            }

            output.WriteLine("ack " + State());

            // Most of the time is spent showing results, as a player's is, so a kill mostly lands between exchanges.
            host.RunFrames(random.Next(1, 4));
            // The upper bound is exclusive: 1 to 3 milliseconds here, after 1 to 3 frames above.
            Thread.Sleep(random.Next(1, 4));
        }
    }

    /// <summary>The state the exchange must leave, from the authored prices and goods; none when it cannot run now.</summary>
    private static SortedDictionary<string, long>? Plan(string kind)
    {
        // Read builds a new dictionary on each call, so the changes below make a prediction and
        // leave the game's own state alone.
        var s = Read();
        var coins = s["coins"];
        switch (kind)
        {
            case "pack":
                var hammer = PUController.GetPowerUpBehavior(PUType.Hammer)!.Settings!;
                if (coins < hammer.price)
                {
                    return null;
                }

                s["coins"] -= hammer.price;
                // The key is the enum name that Read stores for each power-up. Were Hammer missing
                // from PowerUpPack.KINDS, this line would throw.
                s["Hammer"] += hammer.purchaseAmount;
                return s;
            case "lose":
                if (s["lives"] == 0)
                {
                    return null;
                }

                s["lives"] -= 1;
                return s;
            case "refill":
                if (s["lives"] >= LivesSystem.MaxLivesCount || coins < UIAddLivesPanel.REFILL_PRICE)
                {
                    return null;
                }

                s["coins"] -= UIAddLivesPanel.REFILL_PRICE;
                // A refill sets the count to the maximum whatever was left, while the life video
                // below adds one.
                s["lives"] = LivesSystem.MaxLivesCount;
                return s;
            case "life video":
                if (s["lives"] >= LivesSystem.MaxLivesCount)
                {
                    return null;
                }

                s["lives"] += 1;
                return s;
            case "skin coins":
                // Perform calls LockedSkin again and gets the same skin, since no frame runs
                // between the plan and the purchase.
                if (LockedSkin(SkinStoreProductData.PurchaseType.InGameCurrency) is not { } bought || coins < bought.ProductData.cost)
                {
                    return null;
                }

                s["coins"] -= bought.ProductData.cost;
                s["skins"] += 1;
                return s;
            case "skin video":
                if (LockedSkin(SkinStoreProductData.PurchaseType.RewardedVideo) is not { } watched)
                {
                    return null;
                }

                s["videos"] += 1;
                // The video that reaches the cost also unlocks the skin. With a cost of 3 and 2
                // already watched, 2 + 1 >= 3 raises both counts; with 1 watched, only the video
                // count rises.
                if (watched.ProductData.RewardedVideoWatchedAmount + 1 >= watched.ProductData.cost)
                {
                    s["skins"] += 1;
                }

                return s;
            case "hint":
                if (coins < HintController.Price)
                {
                    return null;
                }

                s["coins"] -= HintController.Price;
                // A paid hint is expected to set this flag too. No exchange clears it, so it stays
                // 1 from the first hint on.
                s["free hint used"] = 1;
                return s;
            case "gift":
                if (Gift().SecondsLeft > 0)
                {
                    return null;
                }

                s["coins"] += StoreOffers.FREE_GIFT_COINS;
                s["gift taken"] = 1;
                return s;
            case "video gift":
                // The coins are added on each run, whereas the flag only changes the first time.
                s["coins"] += StoreOffers.VIDEO_GIFT_COINS;
                s["video gift taken"] = 1;
                return s;
            case "daily":
                if (s["daily paid"] == 1)
                {
                    return null;
                }

                s["coins"] += DailyPuzzle.REWARD_COINS;
                s["daily paid"] = 1;
                return s;
            case "gift period":
            case "new day":
                // The time that passes before the gift or the daily can be taken again.
                var key = kind == "new day" ? "daily paid" : "gift taken";
                // With the flag already 0 the exchange would change nothing, and its state before
                // and after could not be told apart.
                if (s[key] == 0)
                {
                    return null;
                }

                s[key] = 0;
                return s;
            default:
                if (coins > 2000)
                {
                    return null;
                }

                s["coins"] += EARN_COINS;
                return s;
        }
    }

    /// <summary>
    /// Carries out an exchange that Plan has just accepted and returns whether the expected state
    /// was reached in time. It checks no prices or limits itself, so calling it without a plan
    /// would merely run into the wait's limit.
    /// </summary>
    private static bool Perform(HeadlessHost host, string kind, SortedDictionary<string, long> expected)
    {
        switch (kind)
        {
            case "pack":
                PUController.PurchasePowerUp(PUType.Hammer);
                break;
            case "lose":
                LivesSystem.TakeLife(1);
                break;
            case "refill":
            case "life video":
                var panel = UIController.GetPage<UIAddLivesPanel>()!;

                // The last exchange's panel slides out first.
                if (!host.RunUntil(() => !panel.IsPageDisplayed, 120))
                {
                    return false;
                }

                UIAddLivesPanel.Show(null);
                // Showing a page only starts its opening, so the click is held back until the
                // panel reports that it is open.
                if (!host.RunUntil(() => panel.IsOpened, 120))
                {
                    return false;
                }

                (kind == "refill" ? panel.CoinsButton : panel.RvButton)!.SimulateClick();
                break;
            case "skin coins":
                SkinStoreController.Instance!.BuyProduct(LockedSkin(SkinStoreProductData.PurchaseType.InGameCurrency)!, true, false);
                break;
            case "skin video":
                SkinStoreController.Instance!.BuyProduct(LockedSkin(SkinStoreProductData.PurchaseType.RewardedVideo)!, true, false);
                break;
            case "hint":
                HintController.PayForHint();
                break;
            case "gift":
                Gift().claimButton!.SimulateClick();
                break;
            case "video gift":
                UIController.GetPage<UIStore>()!.SceneObject.GetComponentInChildren<AdsRewardsHolder>(true)!.watchButton!.SimulateClick();
                break;
            case "daily":
                // As the completion page pays a won daily: the claim and its coins in one exchange.
                using (SaveController.Exchange())
                {
                    var reward = DailyPuzzle.ClaimReward(SaveController.GetSaveObject<DailySave>());
                    CurrencyController.Add(reward.CurrencyType, reward.Amount, "LevelComplete");
                }

                break;
            case "gift period":
                // Zero is what Read takes as "not taken". The value is set directly in the save
                // object, so this case has to mark and write the save itself, as "new day" does.
                GiftSave().Value = 0;
                SaveController.MarkAsSaveIsRequired();
                SaveController.SaveNow();
                break;
            case "new day":
                SaveController.GetSaveObject<DailySave>().Rewarded = false;
                SaveController.MarkAsSaveIsRequired();
                SaveController.SaveNow();
                break;
            default:
                CurrencyController.Add(CurrencyType.Coins, EARN_COINS);
                break;
        }

        // Videos answer on a later frame; the exchange is done when its goods are there.
        return host.RunUntil(() => Format(Read()) == Format(expected), 120);
    }

    /// <summary>
    /// Returns the first locked skin of the given purchase type, in the order of tabs and products,
    /// or null once they are all unlocked. Dummy products are passed over.
    /// </summary>
    private static SkinStoreProductContainer? LockedSkin(SkinStoreProductData.PurchaseType type)
    {
        var store = SkinStoreController.Instance!;
        foreach (var tab in store.Tabs)
        {
            foreach (var container in store.GetProducts(tab))
            {
                if (!container.IsUnlocked && !container.ProductData.isDummy && container.ProductData.purchaseType == type)
                {
                    return container;
                }
            }
        }

        return null;
    }

    private static TimerRewardsHolder Gift() => UIController.GetPage<UIStore>()!.SceneObject.GetComponentInChildren<TimerRewardsHolder>(true)!;

    /// <summary>
    /// The key is built from the holder's own prefix and the gift's id, so this is the record the
    /// gift button works with, not a copy kept for the harness.
    /// </summary>
    private static SimpleLongSave GiftSave() => SaveController.GetSaveObject<SimpleLongSave>(TimerRewardsHolder.SAVE_PREFIX + StoreOffers.FREE_GIFT_ID);

    private static string State() => Format(Read());

    /// <summary>
    /// Takes the whole state afresh from the live services. Ordinal sorting fixes the order of the
    /// keys, with capitals first ("Hammer" before "coins"), so equal states give equal text.
    /// </summary>
    private static SortedDictionary<string, long> Read()
    {
        var state = new SortedDictionary<string, long>(StringComparer.Ordinal)
        {
            ["coins"] = CurrencyController.Get(CurrencyType.Coins),
            ["lives"] = LivesSystem.Lives,
            ["free hint used"] = HintController.FreeHintUsed ? 1 : 0,
            ["gift taken"] = GiftSave().Value != 0 ? 1 : 0,
            ["video gift taken"] = SaveController.GetSaveObject<SimpleBoolSave>(CurrencyRewardsHolder.SAVE_PREFIX + StoreOffers.VIDEO_GIFT_ID).Value ? 1 : 0,
            ["daily paid"] = SaveController.GetSaveObject<DailySave>().Rewarded ? 1 : 0,
        };
        foreach (var kind in PowerUpPack.KINDS)
        {
            state[kind.ToString()] = PUController.GetPUAmount(kind);
        }

        long skins = 0;
        long videos = 0;
        var store = SkinStoreController.Instance!;
        foreach (var tab in store.Tabs)
        {
            foreach (var container in store.GetProducts(tab))
            {
                // Unlocked dummies count here but are left out of the videos. That does no harm to
                // the comparison, as Plan only adds to the number it read.
                skins += container.IsUnlocked ? 1 : 0;
                videos += container.ProductData.isDummy ? 0 : container.ProductData.RewardedVideoWatchedAmount;
            }
        }

        state["skins"] = skins;
        state["videos"] = videos;
        return state;
    }

    /// <summary>
    /// Underscores replace the spaces in names so that a state is a single field of an output line:
    /// "daily paid" with 1 becomes "daily_paid=1", joined to the next pair by a semicolon.
    /// </summary>
    private static string Format(SortedDictionary<string, long> state) =>
        string.Join(';', state.Select(p => p.Key.Replace(' ', '_') + "=" + p.Value.ToString(CultureInfo.InvariantCulture)));
}
