/*
 * Lays out the main menu in code and brings it up to date whenever it is shown. Init creates the
 * map, the counters and the buttons, then wires the clicks, so it has to run before OnShow has
 * anything to refresh. OnShow reads the highest level reached from the active save, hands it to
 * the badge and the map, and starts the side buttons' slides. The no-ads button also follows
 * AdsManager: OnShow brings it in only while forced ads are enabled, and an event hides it when
 * they are disabled.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The menu page: the level map under a bar with coins and lives, the settings button, the store, no-ads and
/// skins buttons that slide in from the right edge, and a play button for the current level.
/// </summary>
public sealed class UIMainMenu : UIPage
{
    /// <summary>The x the side buttons wait at, off the screen's right edge.</summary>
    public const float BUTTONS_RIGHT_OFFSET_X = 300f;

    private static readonly Color MEADOW_TOP = new(0.62f, 0.84f, 0.5f, 1f);
    private static readonly Color MEADOW_BOTTOM = new(0.5f, 0.77f, 0.44f, 1f);
    private static readonly Color SIDE_BUTTON = new(1f, 0.98f, 0.93f, 1f);
    private static readonly Color SIDE_EDGE = new(0.86f, 0.76f, 0.55f, 1f);
    private static readonly Color CAPTION_OUTLINE = new(0.12f, 0.26f, 0.16f, 0.95f);

    public RectTransform? safeAreaRectTransform;
    public RectTransform? tapToPlayRect;
    public CurrencyUIPanelSimple? coinsPanel;
    /// <summary>
    /// Starts as an empty instance without a rect, on which Show and Hide do nothing, so an ad
    /// event that arrives before Init is harmless. Init replaces it with the built button.
    /// </summary>
    public UIMainMenuButton noAdsButton = new();
    public UIMainMenuButton storeButton = new();
    public UIMainMenuButton skinsStoreButton = new();
    public LevelMapPanel? staticMapPanel;
    public UIScaleAnimation? coinsLabelScalable;

    private Text? levelLabel;
    private UIScaleAnimation? playAnimation;

    /// <summary>The number of the level the play button starts, on its badge.</summary>
    public Text? LevelNumberText => levelLabel;

    /// <summary>
    /// Null until Init has run, like the other controls it creates.
    /// </summary>
    public Button? PlayButton { get; private set; }

    public Button? SettingsButton { get; private set; }

    public CurrencyUIPanelSimple? CoinsPanel => coinsPanel;

    public LivesIndicator? Lives { get; private set; }

    public LevelMapPanel? Map => staticMapPanel;

    /// <summary>
    /// The event is static and would keep a reference to this page, so OnDisable has to remove
    /// exactly the handler added here.
    /// </summary>
    protected override void OnEnable() => AdsManager.ForcedAdDisabled += ForceAdPurchased;

    protected override void OnDisable() => AdsManager.ForcedAdDisabled -= ForceAdPurchased;

    public override void Init()
    {
        var root = SceneObject.Transform;
        var background = UIFactory.Image(root, "Background", Color.White, new Vector2(1080, 1920), sprite: UIArt.VerticalGradient(MEADOW_TOP, MEADOW_BOTTOM));
        background.RectTransform.Stretch();
        background.RaycastTarget = false;

        staticMapPanel = LevelMapPanel.Create(root);

        var safe = new SceneObject("Safe Area", root, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();
        safeAreaRectTransform = safe.RectTransform;

        // A soft band behind the top bar so the counters read over the map.
        var band = UIFactory.Image(root, "Top Band", Color.White, new Vector2(1080, 260), sprite: UIArt.VerticalGradient(new Color(0.2f, 0.4f, 0.26f, 0.5f), new Color(0.2f, 0.4f, 0.26f, 0f)));
        band.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The anchors already span the parent's full width, so a width delta of 0 means "as wide
        // as the parent"; only the height of 260 is absolute.
        band.RectTransform.SizeDelta = new Vector2(0, 260);
        band.RectTransform.AnchoredPosition = Vector2.Zero;
        band.RaycastTarget = false;
        // The band is created after the safe area and would be drawn over the counters. Taking the
        // safe area's sibling index puts it just before that object and still after the map.
        band.Transform.SetSiblingIndex(safe.Transform.GetSiblingIndex());

        coinsPanel = CurrencyUIPanelSimple.Create(safe.Transform, withAddButton: true, onAdd: AddCoinsButton);
        coinsPanel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(360, 110), new Vector2(0f, 1f));

        Lives = LivesIndicator.Create(safe.Transform);
        Lives.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(360, 110), new Vector2(1f, 1f));

        var settings = UIFactory.Button(safe.Transform, "Settings Button", string.Empty, new Vector2(120, 120), SIDE_BUTTON, UIArt.TEXT_DARK, radius: 36);
        settings.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -175), new Vector2(120, 120), new Vector2(0f, 1f));
        Edge(settings);
        MenuIcons.Gear(settings.Transform, UIArt.TEXT_DARK);
        settings.SceneObject.AddComponent<SettingsPanelButton>();
        SettingsButton = settings;

        // The column starts at -175, level with the settings button and 25 below the 110-high
        // counters, which end at -150. Each further button sits 170 lower: 140 for its height and
        // a gap of 30.
        storeButton = SideButton(safe.Transform, "Store Button", "Shop", -175, MenuIcons.Shop);
        noAdsButton = SideButton(safe.Transform, "No Ads Button", "No Ads", -345, MenuIcons.NoAds);
        skinsStoreButton = SideButton(safe.Transform, "Skins Button", "Skins", -515, MenuIcons.Skins);

        var play = new SceneObject("Tap To Play", safe.Transform, rectTransform: true);
        play.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(620, 190), new Vector2(0.5f, 0f));
        tapToPlayRect = play.RectTransform;
        var shadow = UIFactory.Image(play.Transform, "Play Shadow", UIArt.PLAY_GREEN_SHADOW, new Vector2(620, 180), radius: 90);
        shadow.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(620, 180), new Vector2(0.5f, 0f));
        shadow.RaycastTarget = false;
        var button = UIFactory.Button(play.Transform, "Play Button", string.Empty, new Vector2(620, 180), UIArt.PLAY_GREEN, Color.White, OnPlay, radius: 90);
        // Same size as the shadow but raised by 14, so a 14-unit strip of the darker green shows
        // below the button.
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(620, 180), new Vector2(0.5f, 0f));
        ((Image)button.TargetGraphic!).OutlineWidth = 6;
        ((Image)button.TargetGraphic).OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        var caption = UIFactory.Label(button.Transform, "Label", "Play", 96, Color.White, bold: true);
        caption.OutlineColor = UIArt.PLAY_GREEN_SHADOW;
        // The inset of 190 keeps the caption clear of the level badge, which takes up 136 + 24 =
        // 160 units at the right end.
        caption.RectTransform.Stretch(40, 10, 190, 10);
        caption.RaycastTarget = false;
        var badge = UIFactory.Image(button.Transform, "Level Badge", Color.White, new Vector2(136, 136), radius: 68);
        badge.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(136, 136), new Vector2(1f, 0.5f));
        badge.RaycastTarget = false;
        // The "1" is only a placeholder; OnShow writes the real number. Auto-sizing lets longer
        // numbers shrink from 70 down to 30 to stay inside the round badge.
        levelLabel = UIFactory.Label(badge.Transform, "Number", "1", 70, UIArt.PLAY_GREEN_SHADOW, bold: true);
        levelLabel.RectTransform.Stretch(10, 10, 10, 10);
        levelLabel.AutoSize = true;
        levelLabel.MinFontSize = 30;
        levelLabel.RaycastTarget = false;
        PlayButton = button;
        MainButton = button;
        DailyButton.Create(safe.Transform);
        UIPlayersLevels.AddOpenButton(safe.Transform);
        // Scales the "Tap To Play" parent rather than the button, so shadow, face and badge grow
        // together.
        playAnimation = new UIScaleAnimation(play.RectTransform);

        coinsLabelScalable = new UIScaleAnimation(coinsPanel.RectTransform);
        coinsPanel.Init();
        staticMapPanel.Init(GameData.Data?.LevelDatabase);
        // Init records the button's current x as its resting place, so it must come after
        // SideButton has placed the rect and before any slide moves it.
        noAdsButton.Init(BUTTONS_RIGHT_OFFSET_X);
        storeButton.Init(BUTTONS_RIGHT_OFFSET_X);
        skinsStoreButton.Init(BUTTONS_RIGHT_OFFSET_X);
        Wire(noAdsButton, NoAdButton);
        Wire(storeButton, StoreButton);
        Wire(skinsStoreButton, OnSkinsStoreButtonClicked);
    }

    private static void Wire(UIMainMenuButton side, Action onClick)
    {
        if (side.button != null)
        {
            side.button.OnClick += onClick;
        }
    }

    private static void Edge(Button button)
    {
        if (button.TargetGraphic is Image image)
        {
            image.OutlineWidth = 6;
            image.OutlineColor = SIDE_EDGE;
        }
    }

    /// <summary>
    /// Builds one button at its resting place, 40 units in from the right edge. The icon callback
    /// draws into the button, and the caption hangs over its lower edge.
    /// </summary>
    private static UIMainMenuButton SideButton(Transform parent, string name, string caption, float y, Action<Transform, Color> icon)
    {
        var button = UIFactory.Button(parent, name, string.Empty, new Vector2(140, 140), SIDE_BUTTON, UIArt.TEXT_DARK, radius: 40);
        button.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40, y), new Vector2(140, 140), new Vector2(1f, 1f));
        Edge(button);
        icon(button.Transform, UIArt.TEXT_DARK);
        var label = UIFactory.Label(button.Transform, "Caption", caption, 40, Color.White, bold: true);
        label.OutlineColor = CAPTION_OUTLINE;
        label.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(180, 56));
        label.RaycastTarget = false;
        // Both curves leave the 0 to 1 range on purpose. Showing runs from x 300 to -40, so the
        // key 1.08 at 70% of the time (0.28 s) carries the button to about -67 before it settles
        // at -40. Hiding first dips to -0.06, about 20 units further inward, and then leaves the
        // screen.
        return new UIMainMenuButton
        {
            rect = button.RectTransform,
            button = button,
            showStoreAdButtonsCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f)),
            hideStoreAdButtonsCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, -0.06f), new Keyframe(1f, 1f, 2.4f, 0f)),
            showHideDuration = 0.4f,
        };
    }

    private static void OnPlay()
    {
        AudioController.PlaySound("button_sound");
        MenuController.OnPlayButtonClicked();
    }

    public override void OnShow()
    {
        // The index counts from zero: the map takes it as it is, while the badge adds one, so
        // index 0 reads "1".
        var current = ActiveSession.Current.Save.MaxReachedLevelIndex;
        if (levelLabel != null)
        {
            levelLabel.Value = (current + 1).ToString(CultureInfo.InvariantCulture);
        }

        staticMapPanel?.Show(current);
        Lives?.Redraw();
        // Puts the no-ads button off screen at once, so that ShowAdButton below can slide it in.
        // When forced ads are disabled this does nothing, and ShowAdButton does the hiding
        // instead.
        HideAdButton(true);
        // Without the tween system the pulses are skipped. The side buttons below need no such
        // check, as they jump to their place by themselves.
        if (Tween.IsInitialized)
        {
            coinsLabelScalable?.Show(1.1f, 0.5f, 0f);
            playAnimation?.Show(1.08f, 0.45f, 0.1f);
        }

        ShowAdButton(false);
        storeButton.Show(false);
        skinsStoreButton.Show(false);
        // Reported straight away, without waiting for the slides or the pulses to end.
        NotifyOpened();
    }

    public override void OnHide() => NotifyClosed();

    /// <summary>
    /// Safe to call whatever the ad state is: with forced ads disabled it hides the button at once
    /// instead, even when a slide was asked for.
    /// </summary>
    public void ShowAdButton(bool immediately)
    {
        if (AdsManager.IsForcedAdEnabled())
        {
            noAdsButton.Show(immediately);
        }
        else
        {
            noAdsButton.Hide(true);
        }
    }

    /// <summary>
    /// Acts only while forced ads are enabled; otherwise the button has already been put away by
    /// ShowAdButton or by the ad event.
    /// </summary>
    public void HideAdButton(bool immediately)
    {
        if (AdsManager.IsForcedAdEnabled())
        {
            noAdsButton.Hide(immediately);
        }
    }

    private void ForceAdPurchased() => noAdsButton.Hide(true);

    public void NoAdButton()
    {
        UIController.ShowPage<UINoAdsPopUp>();
        AudioController.PlaySound("button_sound");
    }

    public void StoreButton()
    {
        UIStore.OpenAsOverlay();
        AudioController.PlaySound("button_sound");
    }

    /// <summary>
    /// The plus on the coins panel opens the same store overlay as the store button.
    /// </summary>
    public void AddCoinsButton()
    {
        UIStore.OpenAsOverlay();
        AudioController.PlaySound("button_sound");
    }

    public void OnSkinsStoreButtonClicked()
    {
        UIController.ShowPage<UISkinStore>();
        AudioController.PlaySound("button_sound");
    }
}
