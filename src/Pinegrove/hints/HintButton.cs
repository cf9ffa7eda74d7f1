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

    public static readonly Vector2 SIZE = new(300f, 110f);
    public const float EDGE_GAP = 40f;

    /// <summary>At the page's right edge, just above the power-up strip, where the bar leaves no room beside it.</summary>
    public static void PlaceAboveBar(RectTransform rt) =>
        rt.Place(new Vector2(1f, 0f), new Vector2(-EDGE_GAP, UIGame.POWER_UPS_STRIP_HEIGHT + 20f), SIZE, new Vector2(1f, 0f));

    /// <summary>At the page's right edge in the power-up bar's row, level with the bar's middle.</summary>
    public static void PlaceBesideBar(RectTransform rt, float barMiddle) =>
        rt.Place(new Vector2(1f, 0f), new Vector2(-EDGE_GAP, barMiddle), SIZE, new Vector2(1f, 0.5f));

    /// <summary>Builds the button at the page's right edge, just above the power-up strip.</summary>
    public static HintButton Create(Transform parent, MessageBox? messageBox)
    {
        var root = new SceneObject("Hint", parent, rectTransform: true);
        PlaceAboveBar(root.RectTransform!);
        var hint = root.AddComponent<HintButton>();
        var button = UIFactory.Button(root.Transform, "Hint Button", LABEL_FREE, SIZE, new Color(1f, 0.86f, 0.35f, 0.95f), UIArt.TEXT_DARK, hint.OnPressed, radius: 55, fontSize: 48);
        button.RectTransform.Stretch();
        hint.button = button;
        hint.label = button.GetComponentInChildren<Text>(true);
        hint.messageBox = messageBox;
        return hint;
    }
}
