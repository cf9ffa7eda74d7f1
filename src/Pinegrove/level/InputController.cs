using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Reads the pointer position ("Point") every frame and publishes the press action ("Click").</summary>
public sealed class InputController : Component
{
    public const string POINT_ACTION = "Point";
    public const string CLICK_ACTION = "Click";

    private static InputController? instance;

    /// <summary>The authored action set; the runtime's own when none is given.</summary>
    public InputActionSet? inputActions;

    private InputAction? pointAction;

    public static InputActionSet? InputActionsAsset { get; private set; }

    public static Vector2 MousePosition { get; private set; }

    public static InputAction? ClickAction { get; private set; }

    protected override void Awake()
    {
        instance = this;
        inputActions ??= (Runtime.Current ?? throw new InvalidOperationException("No engine runtime.")).Input.Actions;
        InputActionsAsset = inputActions;
        pointAction = inputActions.FindAction(POINT_ACTION);
        ClickAction = inputActions.FindAction(CLICK_ACTION);
        pointAction?.Enable();
        ClickAction?.Enable();
        if (pointAction != null)
        {
            MousePosition = pointAction.ReadValue();
        }
    }

    protected override void Update() => Refresh();

    /// <summary>Reads the pointer now, so a reader earlier in the frame than this component sees this frame's position.</summary>
    public static Vector2 RefreshMousePosition()
    {
        instance?.Refresh();
        return MousePosition;
    }

    private void Refresh()
    {
        if (pointAction != null)
        {
            MousePosition = pointAction.ReadValue();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            InputActionsAsset = null;
            ClickAction = null;
        }
    }
}
