using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The menu page: coins and lives at the top, the level the player is on, and a big play button.</summary>
public sealed class UIMainMenu : UIPage
{
    private static readonly Color SKY = new(0.62f, 0.86f, 0.94f, 1f);
    private static readonly Color MEADOW = new(0.72f, 0.9f, 0.62f, 1f);

    private Text? levelNumber;
    private RectTransform? playButton;
    private RectTransform? levelCard;
    private UIScaleAnimation? cardAnimation;
    private UIScaleAnimation? playAnimation;

    public Text? LevelNumberText => levelNumber;

    public Button? PlayButton => playButton?.SceneObject.GetComponent<Button>();

    public CurrencyUIPanelSimple? CoinsPanel { get; private set; }

    public LivesIndicator? Lives { get; private set; }

    public override void Init()
    {
        var root = SceneObject.Transform;
        var background = UIFactory.Image(root, "Background", Color.White, new Vector2(1080, 1920), sprite: UIArt.VerticalGradient(SKY, MEADOW));
        background.RectTransform.Stretch();

        // Rolling hills with a few pines along the bottom, the same countryside as the loading screen.
        var farHill = UIFactory.Image(root, "Hill Far", new Color(0.55f, 0.8f, 0.5f, 1f), new Vector2(1500, 1500), radius: 750);
        farHill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-420, -1180), new Vector2(1500, 1500), new Vector2(0.5f, 0f));
        farHill.RaycastTarget = false;
        var nearHill = UIFactory.Image(root, "Hill Near", new Color(0.42f, 0.7f, 0.42f, 1f), new Vector2(1700, 1700), radius: 850);
        nearHill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(520, -1420), new Vector2(1700, 1700), new Vector2(0.5f, 0f));
        nearHill.RaycastTarget = false;
        var pines = new SceneObject("Pines", root, rectTransform: true);
        pines.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1080, 600), new Vector2(0.5f, 0f));
        LoadingScene.BuildPine(pines.Transform, new Vector2(-400, -40), 0.7f);
        LoadingScene.BuildPine(pines.Transform, new Vector2(-250, -110), 0.5f);
        LoadingScene.BuildPine(pines.Transform, new Vector2(390, -90), 0.62f);

        var safe = new SceneObject("Safe Area", root, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();

        CoinsPanel = CurrencyUIPanelSimple.Create(safe.Transform);
        CoinsPanel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(360, 110), new Vector2(0f, 1f));
        CoinsPanel.Init();

        Lives = LivesIndicator.Create(safe.Transform);
        Lives.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(360, 110), new Vector2(1f, 1f));

        var title = UIFactory.Label(safe.Transform, "Title", "Pinegrove", 120, Color.White, bold: true);
        title.OutlineColor = new Color(0.18f, 0.42f, 0.3f, 1f);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(960, 170));

        var card = UIFactory.Image(safe.Transform, "Level Card", UIArt.CARD, new Vector2(600, 420), radius: 60);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(600, 420));
        levelCard = card.RectTransform;
        var caption = UIFactory.Label(card.Transform, "Caption", "LEVEL", 64, new Color(0.55f, 0.5f, 0.42f, 1f), bold: true);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(520, 90), new Vector2(0.5f, 1f));
        levelNumber = UIFactory.Label(card.Transform, "Number", "1", 210, UIArt.TEXT_DARK, bold: true);
        levelNumber.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(520, 260), new Vector2(0.5f, 0f));
        levelNumber.AutoSize = true;
        levelNumber.MinFontSize = 90;

        var shadow = UIFactory.Image(safe.Transform, "Play Shadow", UIArt.PLAY_GREEN_SHADOW, new Vector2(600, 190), radius: 95);
        shadow.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(600, 190));
        shadow.RaycastTarget = false;
        var play = UIFactory.Button(safe.Transform, "Play Button", "Play", new Vector2(600, 190), UIArt.PLAY_GREEN, Color.White, OnPlay, radius: 95, fontSize: 96);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 314), new Vector2(600, 190));
        playButton = play.RectTransform;
        DailyButton.Create(safe.Transform);

        cardAnimation = new UIScaleAnimation(levelCard);
        playAnimation = new UIScaleAnimation(playButton);
    }

    private static void OnPlay()
    {
        AudioController.PlaySound("button_sound");
        MenuController.OnPlayButtonClicked();
    }

    public override void OnShow()
    {
        if (levelNumber != null)
        {
            levelNumber.Value = (ActiveSession.Current.Save.MaxReachedLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }

        Lives?.Redraw();
        if (Tween.IsInitialized)
        {
            cardAnimation?.Show(1.06f, 0.45f);
            playAnimation?.Show(1.08f, 0.45f, 0.1f);
        }

        NotifyOpened();
    }

    public override void OnHide() => NotifyClosed();
}
