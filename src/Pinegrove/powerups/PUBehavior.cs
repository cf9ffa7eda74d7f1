using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

public delegate void SelectStateCallback(bool selected);

/// <summary>What one power-up kind does: used at once, or selected and then aimed at a touched block.</summary>
public abstract class PUBehavior : Component
{
    protected PUSettings? settings;
    private bool isBusy;
    private bool isSelected;
    private bool isDirty;

    public event SelectStateCallback? SelectStateChanged;

    public PUSettings? Settings => settings;

    public bool IsBusy
    {
        get => isBusy;
        set
        {
            isBusy = value;
            isDirty = true;
        }
    }

    public bool IsSelected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            isDirty = true;
            SelectStateChanged?.Invoke(value);
        }
    }

    public bool IsDirty => isDirty;

    public void InitialiseSettings(PUSettings powerUpSettings) => settings = powerUpSettings;

    public void SetDirty() => isDirty = true;

    public void OnRedrawn() => isDirty = false;

    public abstract void Init();

    /// <summary>Uses an instantly acting power-up; false when it was not used.</summary>
    public abstract bool Activate();

    /// <summary>Aims the selected power-up at a touched object; true when it was used.</summary>
    public virtual bool ApplyToElement(IClickableObject clickableObject, Vector3 clickPosition) => false;

    public virtual void OnLevelLoaded()
    {
    }

    public virtual void OnLevelEnded()
    {
    }

    public virtual void OnSelected() => IsSelected = true;

    public virtual void OnDeselected() => IsSelected = false;

    public virtual bool IsActive() => true;

    public virtual bool IsSelectable() => false;

    public virtual string GetFloatingMessage() => settings?.floatingMessage ?? string.Empty;

    public virtual PUTimer? GetTimer() => null;

    public virtual void OnTimerTick()
    {
    }

    public virtual void ResetBehavior()
    {
    }

    protected override void OnDestroy() => SelectStateChanged = null;
}
