namespace Pinegrove.Engine;

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that receives presses and shows the pressed state; the object's own image by default.</summary>
    public Graphic? TargetGraphic { get; set; }

    public event Action? OnClick;

    public bool IsPressed { get; private set; }

    /// <summary>Multiplies the target graphic's colour while held (a darker shade by default); white turns it off.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);

    /// <summary>The graphic that shows the pressed state: <see cref="TargetGraphic"/>, else the object's own graphic.</summary>
    public Graphic? ResolvedGraphic => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Interactable, and not shut off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        return CanvasGroup.InteractableAt(Transform);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => SetPressed(IsInteractable());

    public virtual void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    protected override void OnDisable() => SetPressed(false);

    private Graphic? tinted;

    private void SetPressed(bool pressed)
    {
        if (tinted != null)
        {
            tinted.stateTint = Color.White;
            tinted = null;
        }

        IsPressed = pressed;
        if (pressed)
        {
            tinted = ResolvedGraphic;
            if (tinted != null)
            {
                tinted.stateTint = PressedTint;
            }
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick?.Invoke();
        }
    }

    /// <summary>Clicks from code (tests, tutorials), with the same checks as a real click.</summary>
    public void SimulateClick() => OnPointerClick(new PointerEventData());
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Button
{
    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public event Action<bool>? OnValueChanged;

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        Graphic?.SceneObject.SetActive(value);
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }

        base.OnPointerClick(eventData);
    }
}
