using System.Numerics;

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

    /// <summary>How small the button gets while held; 1 turns the squash off.</summary>
    public float PressedScale { get; set; } = 0.93f;

    /// <summary>Seconds the squash takes to reach its target, and the springy return on release.</summary>
    public const float SQUASH_TIME = 0.05f;
    public const float RELEASE_TIME = 0.18f;

    private Vector3 restScale;
    private float squash;
    private float squashVelocity;
    private bool squashing;

    /// <summary>The current squash, 0 at rest and 1 fully pressed (overshooting a little on release).</summary>
    public float Squash => squash;

    public virtual void OnPointerDown(PointerEventData eventData) => SetPressed(IsInteractable());

    public virtual void OnPointerUp(PointerEventData eventData) => SetPressed(false);

    protected override void OnDisable()
    {
        SetPressed(false);
        EndSquash();
    }

    protected override void Update()
    {
        if (!squashing)
        {
            return;
        }

        var dt = MathF.Min(Time.UnscaledDeltaTime, 0.05f);
        if (IsPressed)
        {
            squash += (1f - squash) * (1f - MathF.Exp(-dt / SQUASH_TIME));
            squashVelocity = 0f;
        }
        else
        {
            // A lightly damped spring back to rest: the button bounces out a touch past its size.
            const float stiffness = 1.0f / (RELEASE_TIME * RELEASE_TIME) * 12f;
            const float damping = 2f * 0.45f / RELEASE_TIME * 3.4f;
            squashVelocity += (-squash * stiffness - squashVelocity * damping) * dt;
            squash += squashVelocity * dt;
            if (MathF.Abs(squash) < 0.002f && MathF.Abs(squashVelocity) < 0.05f)
            {
                EndSquash();
                return;
            }
        }

        var k = 1f - (1f - PressedScale) * squash;
        Transform.LocalScale = new Vector3(restScale.X * k, restScale.Y * k, restScale.Z);
    }

    private void EndSquash()
    {
        if (squashing)
        {
            Transform.LocalScale = restScale;
        }

        squashing = false;
        squash = 0f;
        squashVelocity = 0f;
    }

    private Graphic? tinted;

    private void SetPressed(bool pressed)
    {
        if (tinted != null)
        {
            tinted.stateTint = Color.White;
            tinted = null;
        }

        IsPressed = pressed;
        if (pressed && PressedScale != 1f && !squashing)
        {
            restScale = Transform.LocalScale;
            squashing = true;
        }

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
