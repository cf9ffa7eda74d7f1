using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The hint button of the in-level page, with its price (free for the first of the game); what a hint says goes to the page's message box.</summary>
public sealed class HintButton : Component
{
    public const string LABEL_FREE = "Hint: free";
    public const string LABEL_FORMAT = "Hint: {0}";
    public const int MESSAGE_FONT_SIZE = 56;

    public Button? button;
    public Text? label;
    public MessageBox? messageBox;

    private HintController? controller;
    private int shownPrice = -1;
    private string shownMessage = string.Empty;

    public HintController? Controller => controller;

    protected override void Start() => controller = SceneManager.FindObjectOfType<HintController>();

    protected override void Update()
    {
        var price = HintController.Price;
        if (price != shownPrice && label != null)
        {
            shownPrice = price;
            label.Value = price == 0 ? LABEL_FREE : string.Format(CultureInfo.InvariantCulture, LABEL_FORMAT, price);
        }

        var message = controller?.Message ?? string.Empty;
        if (!ReferenceEquals(message, shownMessage) && messageBox != null)
        {
            // Only a box this button filled is emptied: a tutorial may be using it.
            if (message.Length > 0)
            {
                messageBox.Activate(message, MESSAGE_FONT_SIZE);
            }
            else if (shownMessage.Length > 0 && messageBox.MessageText?.Value == shownMessage)
            {
                messageBox.Disable();
            }

            shownMessage = message;
        }
    }

    private void OnPressed()
    {
        AudioController.PlaySound("button_sound");
        controller ??= SceneManager.FindObjectOfType<HintController>();
        controller?.Request();
    }

    /// <summary>Builds the button at the page's right edge, just above the power-up strip.</summary>
    public static HintButton Create(Transform parent, MessageBox? messageBox)
    {
        var root = new SceneObject("Hint", parent, rectTransform: true);
        root.RectTransform!.Place(new Vector2(1f, 0f), new Vector2(-40f, UIGame.POWER_UPS_STRIP_HEIGHT + 20f), new Vector2(300f, 110f), new Vector2(1f, 0f));
        var hint = root.AddComponent<HintButton>();
        var button = UIFactory.Button(root.Transform, "Hint Button", LABEL_FREE, new Vector2(300f, 110f), new Color(1f, 0.86f, 0.35f, 0.95f), UIArt.TEXT_DARK, hint.OnPressed, radius: 55, fontSize: 48);
        button.RectTransform.Stretch();
        hint.button = button;
        hint.label = button.GetComponentInChildren<Text>(true);
        hint.messageBox = messageBox;
        return hint;
    }
}
