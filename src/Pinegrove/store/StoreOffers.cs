/*
 * Fills the store's scrolling column with its offers: Build adds the rows from top to bottom, and
 * the private helpers make the row backgrounds, cards, labels and buttons. Nothing is sold or
 * granted here. Each offer instead gets a holder component carrying a product key or a reward set,
 * plus the button and text it works with. UIStore.Init calls Build once its content exists, then
 * wraps every child of that content in a store element and runs PreparePage, so the order of calls
 * in Build is also the order in which rows scale in.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Builds the store's offer rows, in the order they are shown.</summary>
public static class StoreOffers
{
    public const float WIDE_ROW_HEIGHT = 330f;
    public const float ROW_HEIGHT = 260f;
    /// <summary>
    /// Height of both card rows, gifts and coin packs, and of the cards inside them, so a change
    /// here moves all of these together.
    /// </summary>
    public const float GIFT_ROW_HEIGHT = 380f;
    public const string FREE_GIFT_ID = "store_free_gift";
    public const string VIDEO_GIFT_ID = "store_video_gift";
    public const int FREE_GIFT_COINS = 50;
    public const int VIDEO_GIFT_COINS = 100;
    /// <summary>
    /// 4 * 60 * 60 = 14400 seconds, which is four hours between free gifts.
    /// </summary>
    public const double FREE_GIFT_INTERVAL_SECONDS = 4 * 60 * 60;
    public const string RESTORE_LABEL = "Restore purchases";

    /// <summary>
    /// Expects an empty content: nothing is cleared first, so a second call on the same content
    /// would add every row again. Each helper appends its row as the last child, so moving a call
    /// moves the row on screen and its turn in the opening animation.
    /// </summary>
    public static void Build(RectTransform content)
    {
        // The detail is fixed text, not read from the product's rewards, so it has to be edited by
        // hand whenever the starter pack's contents change.
        IAPRow(content, "Starter Pack", "Starter pack", "1000 coins, no ads and the matte skin", ProductKeyType.StarterPack, WIDE_ROW_HEIGHT, new Color(1f, 0.88f, 0.62f, 1f));

        var gifts = GroupRow(content, "Gifts");
        TimerGift(gifts);
        VideoGift(gifts);

        var coins = GroupRow(content, "Coin Packs");
        CoinPack(coins, ProductKeyType.GoldSmall, IAPSettings.GOLD_SMALL);
        CoinPack(coins, ProductKeyType.GoldMedium, IAPSettings.GOLD_MEDIUM);
        CoinPack(coins, ProductKeyType.GoldBig, IAPSettings.GOLD_BIG);

        // The count comes from PowerUpPack.EACH, so this text follows the constant; the invariant
        // culture keeps its digits the same in every locale.
        IAPRow(content, "Power-Up Pack", "Power-ups", PowerUpPack.EACH.ToString(CultureInfo.InvariantCulture) + " of every power-up", ProductKeyType.PUPack, ROW_HEIGHT, new Color(0.8f, 0.9f, 1f, 1f));
        var noAds = IAPRow(content, "No Ads", "No ads", "No more ads between levels", ProductKeyType.NoAds, ROW_HEIGHT, new Color(1f, 0.85f, 0.85f, 1f));
        // This is the row whose returned tuple is used: the reward view needs the icon that IAPRow
        // made, and the holder needs the view, so they can only be joined after the row exists.
        var view = new NoAdsRewardView { icon = noAds.icon };
        noAds.holder.rewardsView.Add(view);

        // Restoring is not a product, so this row has no holder and no price, only a button that
        // calls the purchasing service directly. The clear colour leaves the button standing
        // alone.
        var restoreRow = Row(content, "Restore", 140, Color.Clear);
        var restore = UIFactory.Button(restoreRow, "Restore Button", RESTORE_LABEL, new Vector2(560, 110), new Color(0.62f, 0.58f, 0.5f, 1f), Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            IAPManager.RestorePurchases();
        }, radius: 55, fontSize: 46);
        restore.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 110));
    }

    /// <summary>
    /// Base of every row. It returns the RectTransform, so a caller that wants to style the
    /// background fetches the Image again, as IAPRow does.
    /// </summary>
    private static RectTransform Row(RectTransform content, string name, float height, Color color)
    {
        var row = UIFactory.Image(content, name, color, new Vector2(1000, height), radius: 40).RectTransform;
        // The background takes no pointer hits; buttons placed on the row are graphics of their
        // own and still do.
        row.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // The store's column controls the width and height of its children, so the height has to
        // be stated as a preferred size here. The -1 leaves the width open for the column to fill.
        UIFactory.Preferred(row, -1, height);
        return row;
    }

    /// <summary>A row of cards sharing its width, scaling in together.</summary>
    private static RectTransform GroupRow(RectTransform content, string name)
    {
        var row = Row(content, name, GIFT_ROW_HEIGHT, Color.Clear);
        // Spacing of 30 between cards. In a row 1000 wide, three coin packs get (1000 - 60) / 3,
        // about 313 each, and two gifts get (1000 - 30) / 2 = 485, which is why the pack buttons
        // are 240 wide and the gift buttons can be 300.
        var layout = UIFactory.Row(row, 30);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        // UIStore.BuildElements looks for this component to tell a row of cards from a single
        // offer; without it the row would be wrapped as a DefaultStoreElement.
        row.SceneObject.AddComponent<GroupStoreElement>();
        return row;
    }

    /// <summary>
    /// The width of 1000 is only a starting size, since the group row's layout controls its cards'
    /// width; cards must therefore be placed in a GroupRow.
    /// </summary>
    private static Image Card(RectTransform parent, string name, Color color, float height)
    {
        var card = UIFactory.Image(parent, name, color, new Vector2(1000, height), radius: 40);
        card.OutlineWidth = 6;
        card.OutlineColor = UIArt.CARD_EDGE;

        // Asks for little, so the row shares its width out evenly.
        UIFactory.Preferred(card.RectTransform, 10, height);
        return card;
    }

    /// <summary>A full-width row sold with real money: icon, name, what it gives, and the price.</summary>
    private static (IAPRewardsHolder holder, Image icon) IAPRow(RectTransform content, string name, string title, string detail, ProductKeyType key, float height, Color color)
    {
        var row = Row(content, name, height, color);
        var back = row.SceneObject.GetComponent<Image>()!;
        back.OutlineWidth = 6;
        back.OutlineColor = UIArt.CARD_EDGE;
        var icon = UIFactory.Image(row, "Icon", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(170, 170), radius: 85);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(170, 170), new Vector2(0f, 0.5f));
        icon.RaycastTarget = false;
        icon.OutlineWidth = 8;
        icon.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        var heading = UIFactory.Label(row, "Title", title, 62, UIArt.TEXT_DARK, TextAnchor.MiddleLeft, bold: true);
        heading.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240, 45), new Vector2(440, 80), new Vector2(0f, 0.5f));
        var text = UIFactory.Label(row, "Detail", detail, 38, UIArt.TEXT_DARK.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        text.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240, -35), new Vector2(440, 110), new Vector2(0f, 0.5f));
        text.AutoSize = true;
        text.MinFontSize = 26;
        // The button has no label of its own because the price text laid over it serves as its
        // face.
        var button = UIFactory.Button(row, "Buy Button", string.Empty, new Vector2(250, 120), StoreArt.PRICE_GREEN, Color.White, radius: 60);
        button.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(250, 120), new Vector2(1f, 0.5f));
        var price = UIFactory.Label(button.Transform, "Price", string.Empty, 52, Color.White, bold: true);
        // The fields are filled in after the component is added, so the holder is complete only
        // when this method returns; UIStore.Init calls PreparePage after all rows are built.
        var holder = row.SceneObject.AddComponent<IAPRewardsHolder>();
        holder.productKey = key;
        holder.purchaseButton = button;
        holder.priceText = price;
        // Products without a picture of their own, such as the starter pack, yield null and keep
        // the round coin drawn above.
        var sprite = key switch
        {
            ProductKeyType.NoAds => StoreArt.NoAdsIcon,
            ProductKeyType.PUPack => PowerUpIcons.Hammer,
            _ => null,
        };
        // White tint lets the sprite show its own colours instead of the coin's, and the rim is
        // dropped because it belongs to the coin disc.
        if (sprite != null)
        {
            icon.Color = Color.White;
            icon.Sprite = sprite;
            icon.OutlineWidth = 0;
        }

        return (holder, icon);
    }

    /// <summary>
    /// The coins argument only sets the amount shown and the size of the pile; the product is
    /// chosen by key alone. Callers must pass the amount that belongs to that key.
    /// </summary>
    private static void CoinPack(RectTransform row, ProductKeyType key, int coins)
    {
        var card = Card(row, "Pack " + key, new Color(1f, 0.95f, 0.8f, 1f), GIFT_ROW_HEIGHT);
        // One more coin for each doubling above 500, cut down to a whole number and held between 1
        // and 4. For example 1500 / 250 = 6, whose base-2 logarithm is about 2.58, gives 2 coins;
        // 3000 gives about 3.58, so 3. Anything under 500 still shows one.
        var stack = (int)Math.Clamp(Math.Log(coins / 250.0, 2.0), 1, 4);
        for (var i = 0; i < stack; i++)
        {
            var coin = UIFactory.Image(card.Transform, "Coin", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(90, 90), radius: 45);
            coin.OutlineWidth = 6;
            coin.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
            // Centres the overlapping pile and drops every second coin by 14. With three coins x
            // is -36, 0 and 36 and y is -40, -54 and -40.
            coin.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - (stack - 1) * 0.5f) * 36, -40 - (i % 2) * 14), new Vector2(90, 90), new Vector2(0.5f, 1f));
            coin.RaycastTarget = false;
        }

        var amount = UIFactory.Label(card.Transform, "Amount", CurrencyHelper.Format(coins), 60, UIArt.TEXT_DARK, bold: true);
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(280, 80));
        var button = UIFactory.Button(card.Transform, "Buy Button", string.Empty, new Vector2(240, 110), StoreArt.PRICE_GREEN, Color.White, radius: 55);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(240, 110), new Vector2(0.5f, 0f));
        var price = UIFactory.Label(button.Transform, "Price", string.Empty, 48, Color.White, bold: true);
        var holder = card.SceneObject.AddComponent<IAPRewardsHolder>();
        holder.productKey = key;
        holder.purchaseButton = button;
        holder.priceText = price;
    }

    private static void TimerGift(RectTransform row)
    {
        // The button gets an empty label since the timer text below is its face. FREE_GIFT_COINS
        // is used both for the amount shown and for the reward, which keeps the two equal.
        var (card, button) = GiftCard(row, "Free Gift", new Color(0.92f, 0.86f, 1f, 1f), "Free gift", FREE_GIFT_COINS, string.Empty, StoreArt.GIFT_PURPLE);
        var timer = UIFactory.Label(button.Transform, "Timer", TimerRewardsHolder.READY_TEXT, 48, Color.White, bold: true);
        var holder = card.SceneObject.AddComponent<TimerRewardsHolder>();
        holder.saveID = FREE_GIFT_ID;
        holder.intervalSeconds = FREE_GIFT_INTERVAL_SECONDS;
        holder.claimButton = button;
        holder.timerText = timer;
        holder.rewardSet = Bundle(IAPSettings.Coins(FREE_GIFT_COINS));
    }

    /// <summary>
    /// Same card as the timed gift, but with a fixed "Watch" label and no timer; the shared
    /// constant again ties the amount shown to the reward.
    /// </summary>
    private static void VideoGift(RectTransform row)
    {
        var (card, button) = GiftCard(row, "Video Gift", new Color(0.84f, 0.92f, 1f, 1f), "Watch a video", VIDEO_GIFT_COINS, "Watch", StoreArt.VIDEO_BLUE);
        var holder = card.SceneObject.AddComponent<AdsRewardsHolder>();
        holder.rewardID = VIDEO_GIFT_ID;
        holder.watchButton = button;
        holder.rewardSet = Bundle(IAPSettings.Coins(VIDEO_GIFT_COINS));
    }

    /// <summary>A gift's card: its title, the coins it gives and the button that claims them.</summary>
    private static (Image card, Button button) GiftCard(RectTransform row, string name, Color color, string title, int coins, string label, Color buttonColor)
    {
        var card = Card(row, name, color, GIFT_ROW_HEIGHT);
        GiftLabels(card, title, coins);
        var button = UIFactory.Button(card.Transform, name + " Button", label, new Vector2(300, 110), buttonColor, Color.White, radius: 55, fontSize: 48);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(300, 110), new Vector2(0.5f, 0f));
        // Both are returned because the caller adds its holder to the card and hands that holder
        // the button.
        return (card, button);
    }

    private static void GiftLabels(Image card, string title, int coins)
    {
        var heading = UIFactory.Label(card.Transform, "Title", title, 50, UIArt.TEXT_DARK, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(420, 70), new Vector2(0.5f, 1f));
        var coin = UIFactory.Image(card.Transform, "Coin", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(90, 90), radius: 45);
        coin.OutlineWidth = 6;
        coin.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-70, 20), new Vector2(90, 90));
        coin.RaycastTarget = false;
        var amount = UIFactory.Label(card.Transform, "Amount", "x" + coins.ToString(CultureInfo.InvariantCulture), 54, UIArt.TEXT_DARK, bold: true);
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 20), new Vector2(180, 80));
    }

    /// <summary>
    /// Makes a new set on each call, so no two holders share one; the rewards keep the order of the
    /// arguments, and no arguments give an empty set.
    /// </summary>
    private static RewardsSet Bundle(params Reward[] rewards)
    {
        var set = new RewardsSet();
        set.rewards.AddRange(rewards);
        return set;
    }
}
