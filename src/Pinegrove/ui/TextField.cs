using System.Numerics;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A page whose text field is taking the keyboard: letters, Space and Enter are typing, not page keys.</summary>
public interface ITextEntryPage
{
    bool IsTyping { get; }
}

/// <summary>
/// A one-line text field: a press focuses it, typed characters that pass <see cref="Accepts"/> are added up to
/// <see cref="MaxLength"/>, Backspace takes the last one, Enter confirms and Escape cancels while focused.
/// </summary>
public sealed class TextField : Component
{
    public static readonly Color FIELD = new(0.94f, 0.92f, 0.87f, 1f);
    public static readonly Color FIELD_FOCUSED = new(1f, 0.97f, 0.86f, 1f);
    public static readonly Color HINT = new(0.55f, 0.5f, 0.42f, 1f);

    private readonly StringBuilder value = new();
    private Image? face;
    private Text? text;
    private string placeholder = string.Empty;
    private string shown = string.Empty;
    private float blink;

    public int MaxLength { get; set; } = 16;

    public Func<char, bool> Accepts { get; set; } = static c => !char.IsControl(c);

    /// <summary>Escape cancels the field itself; off where the page's own keys already take Escape.</summary>
    public bool HandlesEscape { get; set; }

    public bool IsFocused { get; private set; }

    public string Value => value.ToString();

    /// <summary>Enter while focused.</summary>
    public event Action? Submitted;

    /// <summary>Escape while focused (when <see cref="HandlesEscape"/>).</summary>
    public event Action? Cancelled;

    public Text? Label => text;

    public Button? Button { get; private set; }

    public static TextField Create(Transform parent, string name, Vector2 size, string placeholder, float fontSize = 48f)
    {
        var image = UIFactory.Image(parent, name, FIELD, size, radius: 28);
        image.OutlineWidth = 4;
        image.OutlineColor = UIArt.CARD_EDGE;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var field = image.SceneObject.AddComponent<TextField>();
        field.face = image;
        field.Button = button;
        field.placeholder = placeholder;
        field.text = UIFactory.Label(image.Transform, "Text", placeholder, fontSize, HINT, TextAnchor.MiddleLeft);
        field.text.RectTransform.Stretch(28, 6, 28, 6);
        field.text.RaycastTarget = false;
        button.OnClick += () => field.Focus(true);
        return field;
    }

    public void Focus(bool on)
    {
        IsFocused = on;
        blink = 0f;
        if (face != null)
        {
            face.Color = on ? FIELD_FOCUSED : FIELD;
        }

        Show();
    }

    /// <summary>Sets the text as if typed (characters the field refuses are left out).</summary>
    public void SetValue(string? text)
    {
        value.Clear();
        foreach (var c in text ?? string.Empty)
        {
            Append(c);
        }

        Show();
    }

    protected override void Update()
    {
        if (!IsFocused || Runtime.Current is not { } runtime)
        {
            return;
        }

        var input = runtime.Input;
        var typed = input.TypedText;
        for (var i = 0; i < typed.Count; i++)
        {
            if (typed[i] == '\b')
            {
                if (value.Length > 0)
                {
                    value.Length--;
                }
            }
            else
            {
                Append(typed[i]);
            }
        }

        // A caret that blinks twice a second while the field has the keyboard.
        var before = blink < 0.5f;
        blink = (blink + Time.UnscaledDeltaTime) % 1f;
        if (typed.Count > 0 || before != blink < 0.5f)
        {
            Show();
        }

        if (input.WasKeyPressedThisFrame(InputKey.Enter))
        {
            Submitted?.Invoke();
        }
        else if (HandlesEscape && input.WasKeyPressedThisFrame(InputKey.Escape))
        {
            Focus(false);
            Cancelled?.Invoke();
        }
    }

    private void Append(char c)
    {
        if (value.Length < MaxLength && c is not '\r' and not '\n' && Accepts(c))
        {
            value.Append(c);
        }
    }

    private void Show()
    {
        if (text == null)
        {
            return;
        }

        var caret = IsFocused && blink < 0.5f ? "|" : string.Empty;
        var next = value.Length == 0 && !IsFocused ? placeholder : value + caret;
        if (next != shown)
        {
            shown = next;
            text.Value = next;
            text.Color = value.Length == 0 && !IsFocused ? HINT : UIArt.TEXT_DARK;
        }
    }
}
