using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The editor's "Publish" card: a title field and the button that sends the level's code to the players' gallery;
/// the server's answer (its reason for a refusal, or "Published" with the level's id) shows on the card.
/// </summary>
public sealed class EditorPublishCard : Component
{
    public const string TITLE = "Publish";
    public const string PLACEHOLDER = "Title for the gallery";
    public const string SENDING = "Publishing…";
    public const float WIDTH = 760f;
    public const float HEIGHT = 470f;

    private static readonly Color Ink = new(0.2f, 0.22f, 0.3f, 1f);

    private Text? message;
    private Func<LevelData>? level;
    private Action<string>? said;
    private bool sending;

    public TextField? Field { get; private set; }

    public Button? PublishButton { get; private set; }

    public string Message => message?.Value ?? string.Empty;

    /// <summary>The card over the board; <paramref name="currentLevel"/> gives the level as it is when Publish is pressed.</summary>
    public static EditorPublishCard Create(Transform parent, Func<LevelData> currentLevel, Action<string> onMessage, Action onClose)
    {
        var card = UIFactory.Image(parent, "Publish Card", UIArt.CARD, new Vector2(WIDTH, HEIGHT), 32f);
        card.OutlineWidth = 5f;
        card.OutlineColor = UIArt.CARD_EDGE;
        var self = card.SceneObject.AddComponent<EditorPublishCard>();
        self.level = currentLevel;
        self.said = onMessage;
        var t = card.Transform;
        OnlinePages.Top(UIFactory.Label(t, "Title", TITLE, 52f, Ink, bold: true), -20, WIDTH - 40, 70);
        self.Field = TextField.Create(t, "Title Field", new Vector2(WIDTH - 80, 100), PLACEHOLDER, 40f);
        self.Field.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(WIDTH - 80, 100), new Vector2(0.5f, 1f));
        self.Field.MaxLength = GalleryLevel.MAX_TITLE;
        self.Field.Accepts = OnlineService.IsTitleCharacter;
        self.Field.HandlesEscape = true;
        self.Field.Submitted += self.Send;
        self.Field.Cancelled += onClose;
        self.message = OnlinePages.Top(UIFactory.Label(t, "Message", OnlineService.TITLE_RULE, 26f, TextField.HINT), -215, WIDTH - 60, 110);
        self.message.WordWrap = true;
        OnlinePages.Pill(t, "Cancel Publish Button", "Cancel", EndPageKit.CALM_BLUE, new Vector2(-170, 30), new Vector2(300, 100), onClose, 40f);
        self.PublishButton = OnlinePages.Pill(t, "Send Publish Button", TITLE, UIArt.PLAY_GREEN, new Vector2(170, 30), new Vector2(300, 100), self.Send, 40f);
        return self;
    }

    /// <summary>Sends the level's code under the typed title; the answer shows on the card and in the editor's message line.</summary>
    public void Send()
    {
        if (sending || level == null)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        var code = LevelCodec.Compress(level());
        sending = true;
        Say(SENDING);
        GameWorld.Current.Online.Publish(code, Field!.Value, (_, line) =>
        {
            sending = false;
            if (this.IsAlive())
            {
                Say(line);
            }
        });
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Field?.Focus(true);
    }

    private void Say(string line)
    {
        message!.Value = line;
        message.Color = Ink;
        said?.Invoke(line);
    }
}
