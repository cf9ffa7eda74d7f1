using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The hint box of the in-level page: hidden until a hint is given, then it bounces in with the text.</summary>
public sealed class MessageBox
{
    public const float BOUNCE_SCALE = 1.08f;
    public const float BOUNCE_DURATION = 0.3f;

    public RectTransform? rectTransform;
    public Text? messageText;
    public UIScaleAnimation? bounceEffect;

    public RectTransform? RectTransform => rectTransform;

    public Text? MessageText => messageText;

    public bool IsShown => rectTransform != null && rectTransform.SceneObject.ActiveSelf;

    public void Init()
    {
        if (rectTransform == null)
        {
            return;
        }

        bounceEffect = new UIScaleAnimation(rectTransform);
        rectTransform.SceneObject.SetActive(false);
    }

    public void Activate(string text, int fontSize)
    {
        if (rectTransform == null)
        {
            return;
        }

        if (messageText != null)
        {
            messageText.Value = text;
            messageText.FontSize = fontSize;
        }

        rectTransform.SceneObject.SetActive(true);
        bounceEffect?.Show(BOUNCE_SCALE, BOUNCE_DURATION, 0f, !Tween.IsInitialized);
    }

    public void Disable() => rectTransform?.SceneObject.SetActive(false);

    /// <summary>Lifts the box onto the tutorial canvas, with no place holder left behind and no fade behind it.</summary>
    public void ActivateTutorial()
    {
        if (rectTransform != null)
        {
            TutorialCanvasController.ActivateTutorialCanvas(rectTransform, false, false);
        }
    }

    /// <summary>A rounded light box with a label, under the countdown.</summary>
    public static MessageBox Create(Transform parent)
    {
        var box = UIFactory.Image(parent, "Message Box", new Color(1f, 0.98f, 0.9f, 0.95f), new Vector2(900, 170), radius: 40);
        box.OutlineWidth = 6;
        box.OutlineColor = UIArt.CARD_EDGE;
        box.RaycastTarget = false;
        var text = UIFactory.Label(box.Transform, "Message", string.Empty, 48, UIArt.TEXT_DARK);
        text.RectTransform.Stretch(30, 16, 30, 16);
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.RaycastTarget = false;
        return new MessageBox { rectTransform = box.RectTransform, messageText = text };
    }
}
