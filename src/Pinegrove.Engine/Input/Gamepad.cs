using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>The pad buttons the game answers, named as on the common layout (A below, B right, X left, Y above).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// What the keys and the pad ask of the game, whichever fed it: the board and the pages read these, so both play alike.
/// </summary>
public enum InputCommand
{
    Up,
    Down,
    Left,
    Right,

    /// <summary>Tab: the next button or block.</summary>
    Next,

    /// <summary>Shift+Tab: the button before.</summary>
    Previous,

    /// <summary>Enter, Space, pad A.</summary>
    Confirm,

    /// <summary>Escape, pad B.</summary>
    Back,
    PowerUp1,
    PowerUp2,
    PowerUp3,
    Hint,

    /// <summary>Pad Start: the settings.</summary>
    Settings,
}

/// <summary>The pads a host can see, by slot: whether one is plugged in, its buttons held, its left stick.</summary>
public interface IGamepadSource
{
    int SlotCount { get; }

    bool IsAvailable(int slot);

    bool IsDown(int slot, PadButton button);

    /// <summary>The left stick, each axis -1..1, x to the right and y up.</summary>
    Vector2 LeftStick(int slot);
}

/// <summary>
/// The one pad the game listens to. Every frame it checks its pad is still plugged in, else takes up the first one
/// that is, so a pad plugged in mid-game plays at once. A button counts once as it goes down; a direction (d-pad,
/// or the left stick past <see cref="DEAD_ZONE"/> along its stronger axis) counts as it goes down and then repeats
/// while held, as a held key does.
/// </summary>
public sealed class Gamepad
{
    public const float DEAD_ZONE = 0.5f;
    public const float REPEAT_DELAY = 0.4f;
    public const float REPEAT_INTERVAL = 0.12f;
    public const int NO_SLOT = -1;
    private const int BUTTON_COUNT = (int)PadButton.Right + 1;

    private readonly bool[] down = new bool[BUTTON_COUNT];
    private readonly bool[] wasDown = new bool[BUTTON_COUNT];
    private readonly bool[] queued = new bool[BUTTON_COUNT];
    private readonly bool[] incoming = new bool[BUTTON_COUNT];
    private readonly bool[] heading = new bool[4];
    private readonly float[] heldFor = new float[4];
    private readonly float[] nextRepeat = new float[4];
    private readonly object gate = new();

    /// <summary>Where the pads come from; none on a host without them.</summary>
    public IGamepadSource? Source { get; set; }

    /// <summary>The slot of the pad taken up, or <see cref="NO_SLOT"/>.</summary>
    public int Slot { get; private set; } = NO_SLOT;

    public bool IsConnected => Slot != NO_SLOT;

    public Vector2 LeftStick { get; private set; }

    public bool IsDown(PadButton button) => down[(int)button];

    /// <summary>A button of the current pad went down between polls (hosts); seen in the next frame even if it is up again by then.</summary>
    public void QueuePress(PadButton button)
    {
        lock (gate)
        {
            incoming[(int)button] = true;
        }
    }

    /// <summary>Reads the pad for the frame and adds what it asks to <paramref name="commands"/>.</summary>
    internal void BeginFrame(float deltaSeconds, List<InputCommand> commands)
    {
        lock (gate)
        {
            Array.Copy(incoming, queued, BUTTON_COUNT);
            Array.Clear(incoming);
        }

        Array.Copy(down, wasDown, BUTTON_COUNT);
        Array.Clear(down);
        LeftStick = Vector2.Zero;
        var source = Source;
        if (source == null || Slot == NO_SLOT || !source.IsAvailable(Slot))
        {
            Slot = FirstAvailable(source);
        }

        if (Slot == NO_SLOT)
        {
            Array.Clear(heading);
            return;
        }

        for (var b = 0; b < BUTTON_COUNT; b++)
        {
            down[b] = source!.IsDown(Slot, (PadButton)b);
        }

        var stick = source!.LeftStick(Slot);
        LeftStick = stick;
        for (var b = 0; b < (int)PadButton.Up; b++)
        {
            if (WentDown(b))
            {
                commands.Add(ButtonCommand((PadButton)b));
            }
        }

        for (var d = 0; d < 4; d++)
        {
            Direction(d, stick, deltaSeconds, commands);
        }
    }

    private bool WentDown(int b) => queued[b] || (down[b] && !wasDown[b]);

    private void Direction(int d, Vector2 stick, float deltaSeconds, List<InputCommand> commands)
    {
        var button = (int)PadButton.Up + d;
        var tilted = StickHeading(stick) == d;
        var held = down[button] || tilted;
        var command = InputCommand.Up + d;
        if (!held)
        {
            heading[d] = false;
            if (queued[button])
            {
                // Pressed and let go between two frames: one step.
                commands.Add(command);
            }

            return;
        }

        if (!heading[d])
        {
            heading[d] = true;
            heldFor[d] = 0f;
            nextRepeat[d] = REPEAT_DELAY;
            commands.Add(command);
            return;
        }

        heldFor[d] += deltaSeconds;
        if (heldFor[d] >= nextRepeat[d])
        {
            nextRepeat[d] = MathF.Max(nextRepeat[d] + REPEAT_INTERVAL, heldFor[d]);
            commands.Add(command);
        }
    }

    /// <summary>0 up, 1 down, 2 left, 3 right, or -1 inside the dead zone: the stronger axis decides, so a diagonal is one way.</summary>
    private static int StickHeading(Vector2 stick)
    {
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y))
        {
            return stick.X > DEAD_ZONE ? 3 : stick.X < -DEAD_ZONE ? 2 : -1;
        }

        return stick.Y > DEAD_ZONE ? 0 : stick.Y < -DEAD_ZONE ? 1 : -1;
    }

    private static int FirstAvailable(IGamepadSource? source)
    {
        if (source == null)
        {
            return NO_SLOT;
        }

        for (var s = 0; s < source.SlotCount; s++)
        {
            if (source.IsAvailable(s))
            {
                return s;
            }
        }

        return NO_SLOT;
    }

    private static InputCommand ButtonCommand(PadButton button) => button switch
    {
        PadButton.A => InputCommand.Confirm,
        PadButton.B => InputCommand.Back,
        PadButton.X => InputCommand.PowerUp1,
        PadButton.LeftShoulder => InputCommand.PowerUp2,
        PadButton.RightShoulder => InputCommand.PowerUp3,
        PadButton.Y => InputCommand.Hint,
        _ => InputCommand.Settings,
    };
}

/// <summary>
/// Pads played from a script or a test: plug one into a slot, hold and let go of its buttons, tilt its stick, or tap
/// a button (down and up before the next frame).
/// </summary>
public sealed class ScriptedGamepads : IGamepadSource
{
    public const int SLOTS = 4;

    private readonly bool[] plugged = new bool[SLOTS];
    private readonly bool[,] held = new bool[SLOTS, (int)PadButton.Right + 1];
    private readonly Vector2[] sticks = new Vector2[SLOTS];

    public int SlotCount => SLOTS;

    public bool IsAvailable(int slot) => slot >= 0 && slot < SLOTS && plugged[slot];

    public bool IsDown(int slot, PadButton button) => IsAvailable(slot) && held[slot, (int)button];

    public Vector2 LeftStick(int slot) => IsAvailable(slot) ? sticks[slot] : Vector2.Zero;

    public void Plug(int slot = 0) => plugged[slot] = true;

    /// <summary>Pulls the pad out; what it held is let go.</summary>
    public void Unplug(int slot = 0)
    {
        plugged[slot] = false;
        sticks[slot] = Vector2.Zero;
        for (var b = 0; b <= (int)PadButton.Right; b++)
        {
            held[slot, b] = false;
        }
    }

    public void Hold(PadButton button, int slot = 0) => held[slot, (int)button] = true;

    public void Let(PadButton button, int slot = 0) => held[slot, (int)button] = false;

    public void Tilt(Vector2 stick, int slot = 0) => sticks[slot] = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
}
