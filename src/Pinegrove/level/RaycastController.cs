using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Turns a press into a ray from the camera and hands the touched object to the selected power-up or to
/// the object itself; delivers the release of a held block.
/// </summary>
public sealed class RaycastController : Component
{
    private static LevelState State => GameWorld.Current.Level;

    public static bool IsActive => State.isInputActive;

    /// <summary>The selected power-up, if any; it receives touched objects instead of the board.</summary>
    public static IPowerUpTarget? SelectedPowerUp { get => State.selectedPowerUp; set => State.selectedPowerUp = value; }

    public static void Init() => State.isInputActive = true;

    public static void Enable()
    {
        State.isInputActive = true;
        State.RaiseInputActivated();
    }

    /// <summary>Switches touches off; a block still held is let go, so it never follows the bare pointer.</summary>
    public static void Disable()
    {
        State.isInputActive = false;
        if (LevelController.IsBlockHeld)
        {
            LevelController.OnObjectReleased();
        }
    }

    protected override void Update()
    {
        var click = InputController.ClickAction;
        if (click == null)
        {
            return;
        }

        var popupOpen = UIController.IsInitialized && UIController.IsPopupOpened;
        if (State.isInputActive && !popupOpen && click.WasPressedThisFrame() && !EventSystem.PressTakenByUI)
        {
            DispatchPress(InputController.PressPosition);
        }

        // The release reaches a held block whatever else happened this frame; a held block outlives no
        // input switch-off, popup or lost button-up.
        // A block held from the keyboard is let go by its keys, not by a pointer that was never down.
        var pointerHold = LevelController.IsBlockHeld && !LevelController.IsHeldByKeyboard;
        if (pointerHold && (click.WasReleasedThisFrame() || !click.IsPressed() || !State.isInputActive || popupOpen))
        {
            LevelController.OnObjectReleased();
        }
        else if (LevelController.IsBlockHeld && LevelController.IsHeldByKeyboard && (!State.isInputActive || popupOpen || click.WasPressedThisFrame()))
        {
            LevelController.OnObjectReleased();
        }
    }

    private static void DispatchPress(Vector2 pointer)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(pointer);
        if (!PhysicsWorld.Raycast(ray, out var hit) || hit.Collider == null)
        {
            return;
        }

        var clickable = hit.Collider.SceneObject.GetComponentInParent<IClickableObject>();
        if (clickable == null)
        {
            return;
        }

        if (Touch(clickable, hit.Point))
        {
            clickable.OnObjectClicked();
        }
    }

    /// <summary>
    /// A touch of an object, by the pointer or the keyboard: the first touch starts the level, a selected power-up
    /// takes it, a block that cannot move shakes. True when the object may be picked.
    /// </summary>
    public static bool Touch(IClickableObject clickable, Vector3 point)
    {
        State.RaiseObjectTouched();
        if (SelectedPowerUp != null)
        {
            SelectedPowerUp.ApplyToElement(clickable, point);
            return false;
        }

        if (clickable.CanBeClicked())
        {
            return true;
        }

        clickable.OnClickBlocked();
        return false;
    }

    protected override void OnDestroy()
    {
        State.isInputActive = false;
        State.ClearInputEvents();
        SelectedPowerUp = null;
    }
}

/// <summary>What a selected power-up does with a touched object.</summary>
public interface IPowerUpTarget
{
    void ApplyToElement(IClickableObject clickable, Vector3 point);
}
