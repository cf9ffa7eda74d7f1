/*
 * Presents queued features as pages of one pop-up card. RegisterFeature fills a static queue,
 * ShowAnnouncementIfExists opens the page if anything waits, and OnShow moves the queue into the
 * instance's own list and starts page 0. PreparePage plays the entrance with the close buttons
 * locked, and the end of the description's fade unlocks them. ClosePanel then steps to the next
 * page or hides the pop-up, and OnHide plays the exit before NotifyClosed is called. Without a
 * tween system these steps happen at once.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The pop-up that presents the effects, objects and power-ups the next level brings for the first time:
/// one page per feature in the order they were registered, each closable once its entrance has played.
/// </summary>
public sealed class FeatureAnnouncementPopup : UIPage, IPopupWindow
{
    public const string TITLE = "New feature!";
    public const string ACTION = "Got it!";
    public const float PREVIEW_SIZE = 470f;

    /// <summary>When the description has faded in, the entrance is over and the page may close.</summary>
    public const float ENTRANCE_SECONDS = 0.8f + 0.5f;

    private static readonly List<FeatureAnnouncementPopupData> newFeatures = new();

    public RectTransform? safeAreaTransform;
    public Text? titleText;
    public Transform? shinesHolderTransform;
    public Image? previewImage;
    public Text? descriptionText;
    public Text? actionText;
    public Button? closeButton1;
    public Button? closeButton2;

    private List<FeatureAnnouncementPopupData> activeFeatures = new();
    /// <summary>
    /// Index into activeFeatures; once the last page is closed it equals the count, so it is then
    /// no valid index.
    /// </summary>
    private int pageIndex;
    /// <summary>
    /// Kept because its completion unlocks the buttons: an old fade must be stopped before a new
    /// page or the exit starts.
    /// </summary>
    private TweenCase? descriptionCase;

    public override bool IsPopup => true;

    public override bool IsPausePopup => true;

    public bool IsOpened => Canvas.Enabled;

    public int PageIndex => pageIndex;

    public IReadOnlyList<FeatureAnnouncementPopupData> ActiveFeatures => activeFeatures;

    /// <summary>The features waiting for the next showing.</summary>
    public static IReadOnlyList<FeatureAnnouncementPopupData> NewFeatures => newFeatures;

    /// <summary>
    /// Queues a feature only while a Runtime exists and its data asks for a pop-up. Duplicates are
    /// not filtered, so registering the same data twice gives two pages.
    /// </summary>
    public static void RegisterFeature(FeatureAnnouncementPopupData data)
    {
        if (Runtime.Current != null && data.showAnnouncementPopup)
        {
            newFeatures.Add(data);
        }
    }

    public static void ShowAnnouncementIfExists()
    {
        if (newFeatures.Count > 0)
        {
            UIController.ShowPage<FeatureAnnouncementPopup>();
        }
    }

    /// <summary>Forgets what waits to be shown (a new run of the game).</summary>
    public static void ClearNewFeatures() => newFeatures.Clear();

    public override void Init()
    {
        // BuildLayout runs only when no safe area is assigned, and it also fills the button
        // fields, so it must come before the handlers are attached.
        safeAreaTransform ??= BuildLayout();
        if (closeButton1 != null)
        {
            closeButton1.OnClick += ClosePanel;
        }

        if (closeButton2 != null)
        {
            closeButton2.OnClick += ClosePanel;
        }

        // Enter goes on to the next feature, Escape too, once the page's entrance lets them.
        MainButton = closeButton1;
        // With no cross, cancel falls back to the main button, so both keys close the page the
        // same way.
        CancelButton = closeButton2 ?? closeButton1;

        if (SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RegisterRectTransform(safeAreaTransform);
        }
    }

    /// <summary>
    /// Builds the card in code and fills the widget fields on the way. The dim hangs on the page
    /// itself and the card on the safe area, so the dim can cover the whole screen while the card
    /// keeps inside the returned area.
    /// </summary>
    private RectTransform BuildLayout()
    {
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var safeArea = UIFactory.Container(Transform, "Safe Area");
        safeArea.Stretch();
        var card = UIFactory.Image(safeArea, "Card", UIArt.CARD, new Vector2(880, 1260), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1260));

        titleText = UIFactory.Label(card.Transform, "Title", TITLE, 100, new Color(0.95f, 0.5f, 0.18f, 1f), bold: true);
        titleText.OutlineColor = new Color(0.75f, 0.32f, 0.08f, 1f);
        titleText.AutoSize = true;
        titleText.MinFontSize = 60;
        titleText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(620, 140), new Vector2(0.5f, 1f));

        // A warm halo with a ring behind the preview, so the feature stands out from the card.
        var shines = UIFactory.Image(card.Transform, "Shines", new Color(1f, 0.9f, 0.62f, 1f), new Vector2(560, 560), radius: 280);
        shines.OutlineWidth = 18;
        shines.OutlineColor = new Color(1f, 0.8f, 0.4f, 1f);
        shines.RaycastTarget = false;
        shines.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(560, 560));
        shinesHolderTransform = shines.Transform;

        // Shares the halo's centre; 560 against 470 leaves 45 units of halo beyond the middle of
        // each side.
        previewImage = UIFactory.Image(card.Transform, "Preview", Color.White, new Vector2(PREVIEW_SIZE, PREVIEW_SIZE));
        previewImage.RaycastTarget = false;
        previewImage.PreserveAspect = true;
        previewImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(PREVIEW_SIZE, PREVIEW_SIZE));

        descriptionText = UIFactory.Label(card.Transform, "Description", string.Empty, 56, UIArt.TEXT_DARK);
        descriptionText.WordWrap = true;
        descriptionText.AutoSize = true;
        descriptionText.MinFontSize = 40;
        descriptionText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(760, 210), new Vector2(0.5f, 0f));

        closeButton1 = UIFactory.Button(card.Transform, "Close Button", ACTION, new Vector2(560, 150), UIArt.PLAY_GREEN, Color.White, null,
            radius: 75, fontSize: 66);
        closeButton1.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(560, 150), new Vector2(0.5f, 0f));
        actionText = closeButton1.SceneObject.GetComponentInChildren<Text>();

        closeButton2 = UIFactory.Button(card.Transform, "Close Cross", "X", new Vector2(100, 100), new Color(0.86f, 0.4f, 0.36f, 1f), Color.White, null,
            radius: 50, fontSize: 54);
        closeButton2.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(100, 100), new Vector2(1f, 1f));
        return safeArea;
    }

    public override void OnShow()
    {
        if (newFeatures.Count == 0)
        {
            return;
        }

        // Copied before the queue is cleared, so the pages survive the Clear, and a feature
        // registered while the pop-up is open waits for the next showing.
        activeFeatures = new List<FeatureAnnouncementPopupData>(newFeatures);
        newFeatures.Clear();
        pageIndex = 0;
        PreparePage(0);
        NotifyOpened();
    }

    public void PreparePage(int index)
    {
        if (index < 0 || index >= activeFeatures.Count)
        {
            return;
        }

        // Locked until the entrance ends, so a quick second press cannot skip a page unseen.
        SetCloseEnabled(false);
        var feature = activeFeatures[index];
        if (previewImage != null)
        {
            previewImage.Sprite = feature.previewSprite;
            previewImage.Enabled = feature.previewSprite != null;
        }

        if (descriptionText != null)
        {
            descriptionText.Value = feature.description;
        }

        if (!Tween.IsInitialized)
        {
            SetScale(1f);
            SetCloseEnabled(true);
            return;
        }

        SetScale(0f);
        // The second number is the duration, the third the delay: the title ends at 0.4 + 0.25 =
        // 0.65 s, just when the preview starts, and the halo runs from 0.8 to 1.3 s together with
        // the description.
        titleText?.Transform.DOScale(1f, 0.25f, 0.4f, true).SetEasing(Ease.Type.BackOut);
        previewImage?.Transform.DOScale(1f, 0.25f, 0.65f, true).SetEasing(Ease.Type.BackOut);
        shinesHolderTransform?.DOScale(1f, 0.5f, 0.8f, true).SetEasing(Ease.Type.BackOut);
        if (descriptionText != null)
        {
            descriptionText.Color = descriptionText.Color.WithAlpha(0f);
            descriptionCase.KillActive();
            descriptionCase = descriptionText.DOFade(1f, 0.5f, 0.8f, true).SetEasing(Ease.Type.SineIn).OnComplete(() => SetCloseEnabled(true));
        }
        else
        {
            // Without a description there is no fade to unlock the buttons, so they are unlocked
            // here at once.
            SetCloseEnabled(true);
        }
    }

    public void ClosePanel()
    {
        // With two features the first press makes the index 1 and prepares that page; the second
        // makes it 2, which equals the count, and hides the pop-up.
        pageIndex++;
        if (pageIndex < activeFeatures.Count)
        {
            PreparePage(pageIndex);
        }
        else
        {
            // A press during the exit would run ClosePanel and hide the page again.
            SetCloseEnabled(false);
            UIController.HidePage<FeatureAnnouncementPopup>();
        }

        AudioController.PlaySound("button_sound");
    }

    public override void OnHide()
    {
        // An entrance fade left running would raise the alpha against the exit, and its completion
        // would unlock the buttons.
        descriptionCase.KillActive();
        if (!Tween.IsInitialized)
        {
            NotifyClosed();
            return;
        }

        titleText?.Transform.DOScale(0f, 0.25f, 0f, true).SetEasing(Ease.Type.CubicIn);
        previewImage?.Transform.DOScale(0f, 0.25f, 0.1f, true).SetEasing(Ease.Type.CubicIn);
        shinesHolderTransform?.DOScale(0f, 0.25f, 0f, true).SetEasing(Ease.Type.CubicIn);
        descriptionText?.DOFade(0f, 0.25f, 0.15f, true).SetEasing(Ease.Type.CubicIn);
        // Waits for the slowest exit, the description's 0.15 + 0.25 = 0.4 s; the preview is done
        // at 0.35 s. Lengthen this along with them.
        Tween.DelayedCall(0.4f, NotifyClosed, true);
    }

    public override void OnUnload()
    {
        if (safeAreaTransform != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.UnregisterRectTransform(safeAreaTransform);
        }
    }

    private void SetScale(float scale)
    {
        var s = new Vector3(scale, scale, 1f);
        if (titleText != null)
        {
            titleText.Transform.LocalScale = s;
        }

        if (previewImage != null)
        {
            previewImage.Transform.LocalScale = s;
        }

        if (shinesHolderTransform != null)
        {
            shinesHolderTransform.LocalScale = s;
        }
    }

    private void SetCloseEnabled(bool enabled)
    {
        if (closeButton1 != null)
        {
            closeButton1.Interactable = enabled;
        }

        if (closeButton2 != null)
        {
            closeButton2.Interactable = enabled;
        }
    }
}
