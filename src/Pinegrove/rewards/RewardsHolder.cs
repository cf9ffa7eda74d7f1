/*
 * Ties a bundle of rewards to its views and runs what follows a grant. InitializeComponents, which
 * is left to subclasses to call, pairs rewards with views, hides the element if a reward says the
 * offer is over, and subscribes to the set. On a grant, OnRewardReceived tries the pop-up: if it
 * accepts, coins are held back from the counters and Finish runs as its close callback, otherwise
 * Finish runs at once. Finish shows the held coins, then invokes rewardReceived, then tells the
 * views. Marking the holder dirty only requests a recheck, made by Update while the page is
 * displayed.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The screen element that owns a bundle: its views show the rewards, and when the bundle is granted it shows the
/// rewards pop-up, then tells its views. Subclasses decide when the bundle is granted.
/// </summary>
public class RewardsHolder : Component, IUIPageElement, IRewardHolder
{
    public RewardsSet? rewardSet;
    public List<RewardView?> rewardsView = new();
    public SimpleCallback? rewardReceived;
    public bool showPopup = true;

    /// <summary>The counter a collected bundle's coins fly to from this element; none shows them there at once.</summary>
    public CurrencyUIPanelSimple? coinsFlyTo;

    public const int COLLECT_FLIGHT_ELEMENTS = 10;

    protected bool isPageActive;
    protected bool isInitialized;
    protected bool isDirty;

    /// <summary>
    /// Keyed by the view's exact runtime type. It is null until InitializeComponents has run, and
    /// GetView answers null until then.
    /// </summary>
    private Dictionary<Type, RewardView>? viewsLookup;

    // Coins of a granted bundle the counters show only once its pop-up is collected (they are already credited).
    private readonly List<(Currency currency, int amount)> coinsAwaitingCollect = new();
    private readonly SimpleCallback receivedHandler;
    private readonly SimpleCallback finishHandler;

    public RewardsHolder()
    {
        receivedHandler = OnRewardReceived;
        finishHandler = Finish;
    }

    /// <summary>Invoked after the bundle was granted and its pop-up closed.</summary>
    public SimpleCallback? RewardReceived
    {
        get => rewardReceived;
        set => rewardReceived = value;
    }

    public bool IsDirty => isDirty;

    public bool IsInitialized => isInitialized;

    public void MarkAsDirty() => isDirty = true;

    public RewardView? GetView(Type viewType) => viewsLookup != null && viewsLookup.TryGetValue(viewType, out var view) ? view : null;

    protected void InitializeComponents()
    {
        if (isInitialized)
        {
            return;
        }

        // Without a set isInitialized stays false, so the update, page and grant handlers do
        // nothing and a later call can try again.
        if (rewardSet == null)
        {
            Log.Error("Rewards Set isn't linked!");
            return;
        }

        // Set before the work below, because CheckDisableState answers false while this is false
        // and would never hide a spent offer here.
        isInitialized = true;

        // The reward-to-view table is filled once per run, before the first holder needs it.
        GeneratedRewardsMap.Register();
        viewsLookup = new Dictionary<Type, RewardView>();
        foreach (var view in rewardsView)
        {
            if (view != null)
            {
                // With two views of one class the later one takes the entry and receives the
                // reward; both still hear OnPurchased through rewardsView.
                viewsLookup[view.GetType()] = view;
            }
        }

        foreach (var reward in rewardSet.Rewards)
        {
            if (reward == null)
            {
                continue;
            }

            // The lookup uses the reward's exact class, so a subclass of a marked reward needs its
            // own mark. Two rewards of one class initialise the same view twice, and the second
            // stays in it.
            var viewType = RewardsMap.GetView(reward.GetType());
            if (viewType != null && GetView(viewType) is { } view)
            {
                view.Init(reward, this);
            }
        }

        if (CheckDisableState())
        {
            SceneObject.SetActive(false);
        }

        rewardSet.RewardReceived += receivedHandler;
    }

    public bool CheckDisableState()
    {
        if (!isInitialized || rewardSet == null || rewardSet.Rewards.Count == 0)
        {
            return false;
        }

        // One disabled reward retires the whole bundle: an owned skin sold together with coins
        // hides the coins too.
        foreach (var reward in rewardSet.Rewards)
        {
            if (reward != null && reward.CheckDisableState())
            {
                return true;
            }
        }

        return false;
    }

    public void Init(UIPage page) => isPageActive = page.IsPageDisplayed;

    public void OnPageStateChanged(bool state)
    {
        isPageActive = state;
        if (isInitialized && state)
        {
            // Update ignores the dirty flag while the page is off, so showing the page rechecks
            // whatever the flag says.
            RecheckDisableState();
        }
    }

    protected override void Update()
    {
        if (isInitialized && isPageActive && isDirty)
        {
            RecheckDisableState();
        }
    }

    private void RecheckDisableState()
    {
        if (CheckDisableState())
        {
            SceneObject.SetActive(false);
        }

        isDirty = false;
    }

    private void OnRewardReceived()
    {
        if (!isInitialized)
        {
            return;
        }

        // Display answers false when there is nothing to show or no pop-up can show it. The
        // callback is then not called, so Finish has to run below.
        if (showPopup && RewardsPopup.Display(rewardSet!.GetPreviews(), finishHandler))
        {
            // Held only after Display returns, because Display may first run this holder's Finish
            // for an earlier grant, which must release that grant's coins and not these.
            HoldCoinsUntilCollected();
            return;
        }

        Finish();
    }

    private void HoldCoinsUntilCollected()
    {
        foreach (var reward in rewardSet!.Rewards)
        {
            if (reward is not CurrencyReward coins)
            {
                continue;
            }

            foreach (var entry in coins.Currencies)
            {
                if (entry.Amount > 0 && CurrencyController.IsInitialized && CurrencyController.GetCurrency(entry.CurrencyType) is { } currency)
                {
                    currency.HoldShown(entry.Amount);
                    coinsAwaitingCollect.Add((currency, entry.Amount));
                }
            }
        }
    }

    /// <summary>The held coins reach the counters: flown to <see cref="coinsFlyTo"/> when they can fly, else at once.</summary>
    private void ShowCollectedCoins(bool fly)
    {
        foreach (var (currency, amount) in coinsAwaitingCollect)
        {
            var key = currency.CurrencyType.ToString();
            var from = SceneObject.RectTransform;
            if (fly && from != null && coinsFlyTo.IsAlive() && coinsFlyTo!.SceneObject.ActiveInHierarchy && CurrencyCloud.IsRegistered(key))
            {
                var target = coinsFlyTo.Image?.RectTransform ?? coinsFlyTo.RectTransform;
                CurrencyCloud.SpawnCurrency(key, from, target, COLLECT_FLIGHT_ELEMENTS, string.Empty, () => currency.ShowHeld(amount));
            }
            else
            {
                currency.ShowHeld(amount);
            }
        }

        // Emptied so that a later Finish or OnDestroy cannot show the same coins a second time.
        coinsAwaitingCollect.Clear();
    }

    private void Finish()
    {
        ShowCollectedCoins(true);
        rewardReceived?.Invoke();
        foreach (var view in rewardsView)
        {
            view?.OnPurchased();
        }
    }

    protected override void OnDestroy()
    {
        // The element that coins would fly from is going away, so they are shown at once. If the
        // pop-up's callback still arrives later, it finds an empty list.
        ShowCollectedCoins(false);
        foreach (var view in rewardsView)
        {
            view?.OnHolderDestroyed();
        }

        if (rewardSet != null)
        {
            rewardSet.RewardReceived -= receivedHandler;
        }
    }
}
