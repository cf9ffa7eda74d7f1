using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Publishes the pointer position ("Point") and the press action ("Click"). The position is read from the
/// action when asked, never copied, so every reader in a frame (the physics steps come before any update)
/// sees the pointer the input system applied at the start of that frame.
/// </summary>
public sealed class InputController : Component
{
    public const string POINT_ACTION = "Point";
    public const string CLICK_ACTION = "Click";

    private static PlayState Play => GameWorld.Current.Play;

    /// <summary>The authored action set; the runtime's own when none is given.</summary>
    public InputActionSet? inputActions;

    private InputAction? pointAction;

    public static InputActionSet? InputActionsAsset { get => Play.inputActions; private set => Play.inputActions = value; }

    public static Vector2 MousePosition => Play.input?.pointAction?.ReadValue() ?? Vector2.Zero;

    /// <summary>The positions the pointer passed since the last physics step, oldest first.</summary>
    public static IReadOnlyList<Vector2> PointerPath => Play.input?.pointAction?.ValuesSinceFixedStep ?? [];

    public static InputAction? ClickAction { get => Play.clickAction; private set => Play.clickAction = value; }

    /// <summary>Where the pointer went down: a quick drag moves on within the frame of its press, and the touch is where it began.</summary>
    public static Vector2 PressPosition => ClickAction?.PressPosition ?? MousePosition;

    protected override void Awake()
    {
        Play.input = this;
        inputActions ??= (Runtime.Current ?? throw new InvalidOperationException("No engine runtime.")).Input.Actions;
        InputActionsAsset = inputActions;
        pointAction = inputActions.FindAction(POINT_ACTION);
        ClickAction = inputActions.FindAction(CLICK_ACTION);
        pointAction?.Enable();
        ClickAction?.Enable();
    }

    protected override void OnDestroy()
    {
        if (Play.input == this)
        {
            Play.input = null;
            InputActionsAsset = null;
            ClickAction = null;
        }
    }
}
