using System.Numerics;

namespace Pinegrove.Engine;

public enum PointerEventType
{
    Move,
    Press,
    Release,

    /// <summary>The wheel turned over the position; <see cref="PointerEvent.Scroll"/> says how far.</summary>
    Scroll,
}

/// <summary>One pointer event in screen pixels (origin bottom-left, y up); a scroll carries wheel notches, positive away from the player.</summary>
public readonly record struct PointerEvent(PointerEventType Type, Vector2 Position, float Scroll = 0f);

/// <summary>The keys the game answers: a desktop window's cancel and confirm keys.</summary>
public enum InputKey
{
    Escape,
    Enter,
    Space,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Digit1,
    Digit2,
    Digit3,
    H,
}

/// <summary>Editing shortcuts a desktop keyboard gives (Ctrl+Z, Ctrl+Y).</summary>
public enum InputShortcut
{
    Undo,
    Redo,
}

/// <summary>A named input action: a 2D value ("Point") or a button ("Click").</summary>
public sealed class InputAction
{
    internal InputAction(string name, bool isButton)
    {
        this.Name = name;
        IsButton = isButton;
    }

    public string Name { get; }

    public bool IsButton { get; }

    public bool Enabled { get; private set; }

    internal Vector2 value;
    internal const int MAX_TRAIL = 256;
    internal readonly List<Vector2> trail = new(MAX_TRAIL);
    internal bool pressed;
    internal Vector2 pressPosition;
    internal bool pressedThisFrame;
    internal bool releasedThisFrame;

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    public Vector2 ReadValue() => value;

    /// <summary>
    /// Every value the action took since the last physics step, oldest first (the last is <see cref="ReadValue"/>);
    /// empty when nothing moved. A host that polls between frames fills it with the path the pointer took.
    /// </summary>
    public IReadOnlyList<Vector2> ValuesSinceFixedStep => trail;

    public bool IsPressed() => Enabled && pressed;

    /// <summary>For a button: where the pointer was when it last went down, though the pointer may have moved on in that frame.</summary>
    public Vector2 PressPosition => pressPosition;

    /// <summary>True in the frame the button went down, even when it also went up in that frame.</summary>
    public bool WasPressedThisFrame() => Enabled && pressedThisFrame;

    public bool WasReleasedThisFrame() => Enabled && releasedThisFrame;
}

/// <summary>The named actions of the game's input set.</summary>
public sealed class InputActionSet
{
    private readonly Dictionary<string, InputAction> actions = new();

    public InputActionSet()
    {
        Point = Add(new InputAction("Point", false));
        Click = Add(new InputAction("Click", true));
        Cancel = Add(new InputAction("Cancel", true));
        Submit = Add(new InputAction("Submit", true));
        ScrollWheel = Add(new InputAction("ScrollWheel", false));
    }

    public InputAction Point { get; }

    public InputAction Click { get; }

    /// <summary>Escape: closes the top pop-up or steps back.</summary>
    public InputAction Cancel { get; }

    /// <summary>Enter or Space: presses the main button of what is shown.</summary>
    public InputAction Submit { get; }

    /// <summary>Wheel notches turned this frame (y positive away from the player).</summary>
    public InputAction ScrollWheel { get; }

    public IEnumerable<InputAction> Actions => actions.Values;

    private InputAction Add(InputAction a)
    {
        actions.Add(a.Name, a);
        a.Enable();
        return a;
    }

    public InputAction? FindAction(string name) => actions.TryGetValue(name, out var a) ? a : null;
}

/// <summary>
/// Pointer state for the frame. Hosts queue events as they arrive; at the start of a frame they are
/// applied in order, so a press and release that fall into one frame are both seen.
/// </summary>
public sealed class Input
{
    private readonly object gate = new();
    private readonly List<PointerEvent> incoming = new();
    private readonly List<PointerEvent> frameEvents = new();
    private readonly List<InputShortcut> incomingShortcuts = new();
    private readonly List<InputShortcut> frameShortcuts = new();
    private readonly List<InputKey> incomingKeys = new();
    private readonly List<InputKey> frameKeys = new();
    private readonly List<char> incomingText = new();
    private readonly List<char> frameText = new();
    private readonly List<InputCommand> frameCommands = new();
    private bool incomingShift;
    private bool frameShift;

    public InputActionSet Actions { get; } = new();

    /// <summary>The pad the game listens to; a host with pads gives it their source.</summary>
    public Gamepad Pad { get; } = new();

    /// <summary>What the keys, then the pad, asked for this frame, in order.</summary>
    public IReadOnlyList<InputCommand> FrameCommands => frameCommands;

    public bool WasCommandGiven(InputCommand command) => frameCommands.Contains(command);

    /// <summary>The pointer events applied this frame, in order; the UI event system reads them.</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => frameEvents;

    public Vector2 PointerPosition => Actions.Point.value;

    public bool PointerDown => Actions.Click.pressed;

    /// <summary>Text typed since the last frame, in order; a '\b' stands for one press of the erase key.</summary>
    public IReadOnlyList<char> TypedText => frameText;

    /// <summary>Queues typed characters for the next frame (hosts; '\b' for the erase key).</summary>
    public void QueueText(char c)
    {
        lock (gate)
        {
            incomingText.Add(c);
        }
    }

    public void Queue(PointerEvent e)
    {
        lock (gate)
        {
            incoming.Add(e);
        }
    }

    /// <summary>The shortcuts pressed this frame, in order.</summary>
    public IReadOnlyList<InputShortcut> FrameShortcuts => frameShortcuts;

    /// <summary>A shortcut was pressed; seen in the next frame.</summary>
    public void QueueShortcut(InputShortcut shortcut)
    {
        lock (gate)
        {
            incomingShortcuts.Add(shortcut);
        }
    }

    /// <summary>The keys that went down this frame, in order.</summary>
    public IReadOnlyList<InputKey> FrameKeys => frameKeys;

    /// <summary>A key went down, with Shift held or not; seen in the next frame.</summary>
    public void QueueKey(InputKey key, bool shift = false)
    {
        lock (gate)
        {
            incomingKeys.Add(key);
            incomingShift |= shift;
        }
    }

    /// <summary>Shift was held as this frame's keys went down (Shift+Tab steps back).</summary>
    public bool ShiftHeld => frameShift;

    /// <summary>The wheel turned by the given notches over the position.</summary>
    public void Scroll(Vector2 position, float notches) => Queue(new PointerEvent(PointerEventType.Scroll, position, notches));

    public bool WasKeyPressedThisFrame(InputKey key) => frameKeys.Contains(key);

    public void Press(Vector2 position) => Queue(new PointerEvent(PointerEventType.Press, position));

    public void Move(Vector2 position) => Queue(new PointerEvent(PointerEventType.Move, position));

    public void Release(Vector2 position) => Queue(new PointerEvent(PointerEventType.Release, position));

    internal void BeginFrame()
    {
        var point = Actions.Point;
        var click = Actions.Click;
        click.pressedThisFrame = false;
        click.releasedThisFrame = false;
        frameEvents.Clear();
        frameShortcuts.Clear();
        frameKeys.Clear();
        frameText.Clear();
        lock (gate)
        {
            frameEvents.AddRange(incoming);
            incoming.Clear();
            frameShortcuts.AddRange(incomingShortcuts);
            incomingShortcuts.Clear();
            frameKeys.AddRange(incomingKeys);
            incomingKeys.Clear();
            frameShift = incomingShift;
            incomingShift = false;
            frameText.AddRange(incomingText);
            incomingText.Clear();
        }

        frameCommands.Clear();
        for (var i = 0; i < frameKeys.Count; i++)
        {
            if (KeyCommand(frameKeys[i], frameShift) is { } command)
            {
                frameCommands.Add(command);
            }
        }

        Pad.BeginFrame(Time.UnscaledDeltaTime, frameCommands);
        var cancel = Actions.Cancel;
        var submit = Actions.Submit;
        cancel.pressedThisFrame = cancel.releasedThisFrame = frameCommands.Contains(InputCommand.Back);
        submit.pressedThisFrame = submit.releasedThisFrame = frameCommands.Contains(InputCommand.Confirm);
        var wheel = Actions.ScrollWheel;
        wheel.value = Vector2.Zero;
        foreach (var e in frameEvents)
        {
            if (e.Type == PointerEventType.Scroll)
            {
                wheel.value.Y += e.Scroll;
                continue;
            }

            point.value = e.Position;
            if (point.trail.Count == InputAction.MAX_TRAIL)
            {
                // No physics step for a long while (time stopped): only the recent path matters.
                point.trail.RemoveAt(0);
            }

            point.trail.Add(e.Position);
            switch (e.Type)
            {
                case PointerEventType.Press when !click.pressed:
                    click.pressed = true;
                    click.pressPosition = e.Position;
                    click.pressedThisFrame = true;
                    break;
                case PointerEventType.Release when click.pressed:
                    click.pressed = false;
                    click.releasedThisFrame = true;
                    break;
            }
        }
    }

    private static InputCommand? KeyCommand(InputKey key, bool shift) => key switch
    {
        InputKey.Escape => InputCommand.Back,
        InputKey.Enter or InputKey.Space => InputCommand.Confirm,
        InputKey.Tab => shift ? InputCommand.Previous : InputCommand.Next,
        InputKey.Left => InputCommand.Left,
        InputKey.Right => InputCommand.Right,
        InputKey.Up => InputCommand.Up,
        InputKey.Down => InputCommand.Down,
        InputKey.Digit1 => InputCommand.PowerUp1,
        InputKey.Digit2 => InputCommand.PowerUp2,
        InputKey.Digit3 => InputCommand.PowerUp3,
        InputKey.H => InputCommand.Hint,
        _ => null,
    };

    internal void EndFrame()
    {
    }

    /// <summary>A physics step has seen the path so far; the next one sees only what comes after.</summary>
    internal void EndFixedStep() => Actions.Point.trail.Clear();
}
