using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A row of the settings list that holds several buttons; it counts while one of them shows.</summary>
public sealed class SettingsElementsGroup : Component
{
    public bool IsGroupActive()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>One button of the settings list.</summary>
public abstract class SettingsButtonBase : Component
{
    private Button? button;
    private bool started;

    public Button? Button => button;

    public bool IsSelected { get; private set; }

    /// <summary>The row's caption; the page sets it when it builds the row.</summary>
    public Text? Caption { get; set; }

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        button = SceneObject.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick += OnClick;
        }

        IsSelected = false;
        Deselect();
        Init();
    }

    /// <summary>Wires the row at once, for a page that needs its hidden rows known before the first frame.</summary>
    public void Prepare()
    {
        Start();
    }

    public abstract void Init();

    public abstract void OnClick();

    public virtual void Select() => IsSelected = true;

    public virtual void Deselect() => IsSelected = false;
}

/// <summary>The look shared by the two on/off rows: a switch that shows green and on, or grey and off.</summary>
public abstract class SettingsToggleBase : SettingsButtonBase
{
    public static readonly Color ON_COLOR = new(0.3f, 0.76f, 0.42f, 1f);
    public static readonly Color OFF_COLOR = new(0.7f, 0.73f, 0.77f, 1f);

    public Image? imageRef;
    public Image? selectionImage;
    public Sprite? activeSprite;
    public Sprite? disableSprite;
    public bool isActive = true;

    /// <summary>The switch's knob, to the right while on.</summary>
    public RectTransform? knob;

    /// <summary>"ON" or "OFF" beside the knob.</summary>
    public Text? stateText;

    private TweenCase? selectionFade;

    public void Redraw()
    {
        if (imageRef != null)
        {
            imageRef.Sprite = isActive ? activeSprite : disableSprite;
            imageRef.Color = isActive ? ON_COLOR : OFF_COLOR;
        }

        if (knob != null)
        {
            knob.AnchoredPosition = new Vector2(isActive ? 42 : -42, 0);
        }

        if (stateText != null)
        {
            stateText.Value = isActive ? "ON" : "OFF";
            stateText.RectTransform.AnchoredPosition = new Vector2(isActive ? -30 : 30, 0);
        }
    }

    public override void Select()
    {
        base.Select();
        if (selectionImage == null)
        {
            return;
        }

        selectionFade.KillActive();
        selectionImage.SceneObject.SetActive(true);
        selectionImage.Color = selectionImage.Color.WithAlpha(0f);
        if (Tween.IsInitialized)
        {
            selectionFade = selectionImage.DOFade(0.2f, 0.2f, unscaledTime: true);
        }
    }

    public override void Deselect()
    {
        base.Deselect();
        selectionFade.KillActive();
        if (selectionImage != null)
        {
            selectionImage.Color = selectionImage.Color.WithAlpha(0f);
            selectionImage.SceneObject.SetActive(false);
        }
    }
}

/// <summary>Music or sound on and off (or both, when universal): the volume of a type is 1 or 0.</summary>
public sealed class SettingsSoundToggleButton : SettingsToggleBase
{
    public bool universal;
    public AudioType type = AudioType.Music;
    public AudioType[] availableAudioTypes = [];

    public override void Init()
    {
        if (universal)
        {
            availableAudioTypes = Enum.GetValues<AudioType>();
        }

        isActive = GetState();
        Redraw();
    }

    protected override void OnEnable()
    {
        isActive = GetState();
        Redraw();
        AudioController.VolumeChanged += OnVolumeChanged;
    }

    protected override void OnDisable() => AudioController.VolumeChanged -= OnVolumeChanged;

    public bool GetState()
    {
        if (!universal)
        {
            return AudioController.IsAudioTypeActive(type);
        }

        foreach (var t in availableAudioTypes)
        {
            if (!AudioController.IsAudioTypeActive(t))
            {
                return false;
            }
        }

        return true;
    }

    public void SetState(bool state)
    {
        var volume = state ? 1f : 0f;
        if (universal)
        {
            foreach (var t in availableAudioTypes)
            {
                AudioController.SetVolume(t, volume);
            }
        }
        else
        {
            AudioController.SetVolume(type, volume);
        }
    }

    public override void OnClick()
    {
        isActive = !isActive;
        SetState(isActive);
        // After the change, so switching sounds off mutes this very click.
        AudioController.PlaySound("button_sound");
    }

    private void OnVolumeChanged(AudioType changed, float volume)
    {
        if (universal || changed == type)
        {
            isActive = GetState();
            Redraw();
        }
    }
}

/// <summary>Vibration on and off, through the haptics service's saved setting; hidden where the platform cannot vibrate.</summary>
public sealed class SettingsHapticToggleButton : SettingsToggleBase
{
    public override void Init()
    {
        isActive = Haptic.IsActive;
        Redraw();
        SceneObject.SetActive(Haptic.CanVibrate);
    }

    protected override void OnEnable()
    {
        isActive = Haptic.IsActive;
        Redraw();
        Haptic.StateChanged += OnStateChanged;
    }

    protected override void OnDisable() => Haptic.StateChanged -= OnStateChanged;

    private void OnStateChanged(bool value)
    {
        isActive = value;
        Redraw();
    }

    public override void OnClick()
    {
        Haptic.IsActive = !isActive;
        AudioController.PlaySound("button_sound");
    }
}

/// <summary>
/// A link to a web page. Only an absolute http or https address is opened, through the engine's checked opener;
/// a row whose address is empty or refused hides itself.
/// </summary>
public class SettingsLinkButton : SettingsButtonBase
{
    public string url = string.Empty;

    /// <summary>The address the row opens, or empty when it hides.</summary>
    public string Url => url;

    public override void Init() => Check();

    protected void Check()
    {
        if (!IsOpenable(url))
        {
            url = string.Empty;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Whether the row would open this address.</summary>
    public static bool IsOpenable(string? address) => Application.TryParseWebAddress(address, out _);

    public override void OnClick()
    {
        if (url.Length == 0)
        {
            return;
        }

        Application.OpenURL(url);
        AudioController.PlaySound("button_sound");
    }
}

/// <summary>The privacy policy, from the advertising settings.</summary>
public sealed class SettingsPrivacyButton : SettingsLinkButton
{
    public override void Init()
    {
        url = AdsManager.Settings?.privacyLink ?? string.Empty;
        Check();
    }
}

/// <summary>The terms of use, from the advertising settings.</summary>
public sealed class SettingsTermsButton : SettingsLinkButton
{
    public override void Init()
    {
        url = AdsManager.Settings?.termsOfUseLink ?? string.Empty;
        Check();
    }
}

/// <summary>Restoring purchases: not offered in this build, so the row stays hidden.</summary>
public sealed class SettingsRestoreButton : SettingsButtonBase
{
    public override void Init() => SceneObject.SetActive(false);

    public override void OnClick()
    {
    }
}

/// <summary>Quitting the application from the list: not offered, so the row stays hidden.</summary>
public sealed class SettingsExitButton : SettingsButtonBase
{
    public override void Init() => SceneObject.SetActive(false);

    public override void OnClick()
    {
    }
}

/// <summary>Leaves the level for the menu, through the quit confirmation; shown only while a level is played.</summary>
public sealed class SettingsMenuButton : SettingsButtonBase
{
    public override void Init() =>
        SceneObject.SetActive(SceneManager.HasSceneInBuild(GameConsts.SCENE_MENU) && GameController.Instance != null);

    public override void OnClick()
    {
        AudioController.PlaySound("button_sound");
        // The settings step aside first: the question animates in game time, which they stop.
        UIController.HidePage<UISettings>();
        LevelQuit.Confirm(confirmed =>
        {
            if (confirmed)
            {
                LevelQuit.Leave();
            }
        });
    }
}

/// <summary>A row that runs a given action, for pages that add their own entry (a sync code, say).</summary>
public sealed class SettingsActionButton : SettingsButtonBase
{
    public Action? action;

    public override void Init()
    {
    }

    public override void OnClick()
    {
        AudioController.PlaySound("button_sound");
        action?.Invoke();
    }
}

/// <summary>A button on a page that opens the settings.</summary>
public sealed class SettingsPanelButton : Component
{
    public Button? Button { get; private set; }

    protected override void Awake()
    {
        Button = SceneObject.GetComponent<Button>();
        if (Button != null)
        {
            Button.OnClick += Open;
        }
    }

    private static void Open()
    {
        UIController.ShowPage<UISettings>();
        AudioController.PlaySound("button_sound");
    }
}
