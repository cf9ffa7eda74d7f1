using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// Runs the same scenes as the window with no window and no sound: a fixed frame step, scripted pointer
/// input, as fast as the CPU goes. Tests drive whole scenes through it.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly ManualClock clock;

    public HeadlessHost(float frameStep = 1f / 60f, int width = 540, int height = 960)
        : this(new ManualClock(), frameStep, width, height)
    {
    }

    private HeadlessHost(ManualClock clock, float frameStep, int width, int height)
        : base(clock)
    {
        this.clock = clock;
        FrameStep = frameStep;
        Runtime.Application.IsHeadless = true;
        Runtime.Screen.SetSize(width, height);
        Runtime.Screen.ClearSafeArea();
        Runtime.Audio.Backend = new SimulatedAudioBackend();
        Runtime.Audio.IsReal = false;
        Runtime.UI.TextMeasurer = EstimatedTextMeasurer.Instance;
        // A fixed calendar so runs repeat; tests that need another moment set their own clock.
        Runtime.WallClockSource = new ManualWallClock(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
        Runtime.Input.Pad.Source = Pads;
    }

    /// <summary>The scripted pads: none is plugged in until a test plugs one.</summary>
    public ScriptedGamepads Pads { get; } = new();

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameStep { get; set; }

    public Input Input => Runtime.Input;

    /// <summary>Runs n frames.</summary>
    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            RunFrame();
        }
    }

    public void RunFrame()
    {
        clock.Advance(FrameStep);
        Step(FrameStep);
    }

    /// <summary>Runs for the given span of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>The window takes a new size between frames, as a player dragging its edge does.</summary>
    public void Resize(int width, int height) => Runtime.Screen.SetSize(width, height);

    public void Press(Vector2 screen) => Input.Press(screen);

    public void Move(Vector2 screen) => Input.Move(screen);

    public void Release(Vector2 screen) => Input.Release(screen);

    /// <summary>A world point projected through the main camera to screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera in the scene.");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void PressAt(Vector3 world) => Press(WorldToScreen(world));

    public void MoveTo(Vector3 world) => Move(WorldToScreen(world));

    public void ReleaseAt(Vector3 world) => Release(WorldToScreen(world));

    /// <summary>Presses at one world point, moves in steps to another over some frames, and releases.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 20, int holdFramesAfter = 2)
    {
        PressAt(from);
        RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector3.Lerp(from, to, i / (float)frames));
            RunFrame();
        }

        RunFrames(holdFramesAfter);
        ReleaseAt(to);
        RunFrame();
    }

    /// <summary>A key goes down (with Shift held when asked) and the next frame runs.</summary>
    public void PressKey(InputKey key, bool shift = false)
    {
        Input.QueueKey(key, shift);
        RunFrame();
    }

    /// <summary>A pad button goes down and up before the next frame, which runs; a pad must be plugged in for it to count.</summary>
    public void PressPad(PadButton button)
    {
        Input.Pad.QueuePress(button);
        RunFrame();
    }

    /// <summary>The wheel turns by the notches over the screen point and the next frame runs.</summary>
    public void Scroll(Vector2 screen, float notches)
    {
        Input.Scroll(screen, notches);
        RunFrame();
    }

    /// <summary>A press and release at one screen point inside a single frame.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release(screen);
        RunFrame();
    }
}
