namespace Pinegrove.Engine;

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that receives presses and shows the pressed state; the object's own image by default.</summary>
    public Graphic? TargetGraphic { get; set; }

    public event Action? OnClick;

    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and not shut off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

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
