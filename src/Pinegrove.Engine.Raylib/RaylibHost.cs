using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// The desktop host: a resizable window, mouse and touch mapped to "Point" and "Click", keys and the first pad
/// plugged in fed to the input commands, the scene and UI
/// drawn each frame, and sound through the audio device when there is one. Everything runs on the thread
/// that created the host, because GL calls from any other thread fail silently.
/// </summary>
public sealed class RaylibHost : GameHost
{
    public const string NO_DISPLAY_MESSAGE = "Pinegrove needs a display: set DISPLAY or run under xvfb-run -a";

    private readonly RaylibHostOptions options;
    private readonly StopwatchClock clock;
    private readonly ManualClock? shotClock;
    private readonly FontSet fonts = new();
    private readonly RenderStats frameStats = new();
    private readonly SceneRenderer scene;
    private readonly UIRenderer ui;
    private readonly UIDrawList uiList = new();
    private readonly int ownerThread;
    private readonly WindowMode windowMode = new();
    private RaylibAudioBackend? audio;
    private readonly ScriptedGamepads? scriptedPads;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool pointerDown;
    private bool windowOpen;
    private bool disposed;
    private bool drawing;
    private bool firstFrameShown;
    private Task<IReadOnlyList<Texture2D>>? icons;
    private string? screenshotError;

    public RaylibHost(RaylibHostOptions options)
        : this(options, new StopwatchClock(), options.ScreenshotPath != null ? new ManualClock() : null)
    {
    }

    // A screenshot run keeps real time on a clock that moves 1/60 s a frame, so timed screens (the loading
    // floor, fades) reach the same moment on every machine however fast frames are drawn.
    private RaylibHost(RaylibHostOptions options, StopwatchClock clock, ManualClock? shotClock)
        : base(shotClock ?? (IClock)clock)
    {
        this.options = options;
        this.clock = clock;
        this.shotClock = shotClock;
        TargetFps = options.TargetFps;
        ownerThread = Environment.CurrentManagedThreadId;
        scene = new SceneRenderer(frameStats);
        ui = new UIRenderer(fonts, frameStats);
        if (!HasDisplay())
        {
            throw new InvalidOperationException(NO_DISPLAY_MESSAGE);
        }

        Startup.Report = options.ReportStartup;
        // What needs no GL context is made on workers while the window opens: the icons and the glyph atlases.
        icons = options.Icons is { } paint ? Task.Run(paint) : null;
        var fontPath = options.FontPath;
        var faces = Task.Run(() => FontSet.Prepare(fontPath));
        OpenWindow();
        Startup.Mark("window");
        DrawSplash();
        fonts.Load(faces.Result);
        Startup.Mark("fonts");
        Runtime.UI.TextMeasurer = fonts;
        ui.Load();
        Startup.Mark("shaders");
        OpenAudio();
        Startup.Mark("audio");
        Runtime.Application.IsHeadless = false;
        Runtime.Application.Clipboard = new RaylibClipboard();
        Runtime.Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        Runtime.Screen.ClearSafeArea();
        // Xvfb has no pads: a script that plays one brings its own.
        scriptedPads = options.PointerScript.Any(static e => e.Pad != null || e.IsStick) ? new ScriptedGamepads() : null;
        Runtime.Input.Pad.Source = scriptedPads ?? (IGamepadSource)new RaylibGamepads();
        Runtime.Render += Draw;
        Runtime.Application.WindowTitleChanged += SetTitle;
    }

    private void SetTitle(string title)
    {
        if (windowOpen && Environment.CurrentManagedThreadId == ownerThread)
        {
            RL.Raylib.SetWindowTitle(title);
        }
    }

    /// <summary>Fills the UI draw list of the frame; the engine's UI system unless replaced.</summary>
    public Action<UIDrawList>? BuildUI { get; set; } = static list => UISystem.Current.BuildDrawList(list);

    public FontSet Fonts => fonts;

    /// <summary>Wall and CPU time of the frames run so far; reset it to measure a stretch.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>What the last frame shown cost the driver: draw calls, uniform uploads, vertices.</summary>
    public RenderStats LastFrame { get; } = new();

    /// <summary>Moments of start-up, from the launch of the process.</summary>
    public StartupTimeline Startup { get; } = new();

    /// <summary>Frames per second the loop aims for.</summary>
    public int TargetFps { get; set; } = 60;

    public bool AudioIsReal => audio != null;

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string Renderer { get; private set; } = string.Empty;

    /// <summary>Samples per pixel of the window's framebuffer; 0 without multisampling.</summary>
    public int Samples { get; private set; }

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? ScreenshotError => screenshotError;

    /// <summary>
    /// True when a window can be opened: on Linux and the BSDs an X or Wayland display must be named,
    /// because asking for a window without one crashes in native code.
    /// </summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private void OpenWindow()
    {
        RL.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var choice = AntiAliasing.Choose(options.Msaa);
        CreateWindow(choice.RequestedSamples > 0);
        var renderer = GlInfo.Renderer();
        if (choice.IsAutomatic)
        {
            // The default depends on the GL renderer, known only once a context exists: remember its kind so
            // later starts ask for the right window at once, and reopen now if the guess was wrong.
            var software = GlInfo.IsSoftware(renderer);
            AntiAliasing.RememberRenderer(software);
            var wanted = software ? 0 : AntiAliasing.HARDWARE_DEFAULT;
            if ((wanted > 0) != (choice.RequestedSamples > 0))
            {
                RL.Raylib.CloseWindow();
                CreateWindow(wanted > 0);
                choice = new AntiAliasing.Choice(wanted, wanted, true);
            }
        }

        Samples = Math.Max(0, GlInfo.Samples());
        Renderer = renderer;
        if (options.ReportStartup)
        {
            Console.Error.WriteLine($"[Renderer]: {renderer}; msaa {choice.Setting} ({(choice.IsAutomatic ? "default" : "set")}), {Samples} samples");
        }

        windowOpen = true;
        RL.Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself and polls input between them (see Run), so raylib must not wait.
        RL.Raylib.SetTargetFPS(0);
    }

    private void CreateWindow(bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        var hidden = options.ScreenshotPath != null && !options.VisibleWhileCapturing;
        if (hidden || options.RememberWindow)
        {
            // A kept window is placed before it is shown, so it never flashes up at a size the screen cannot hold.
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.Raylib.SetConfigFlags(flags);
        var (width, height) = WindowMode.OpeningSize(options);
        RL.Raylib.InitWindow(Math.Max(64, width), Math.Max(64, height), options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("[RaylibHost]: The window could not be opened.");
        }

        var fullScreen = windowMode.Place(options);
        if (!hidden)
        {
            RL.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        if (fullScreen)
        {
            windowMode.Toggle();
        }
    }

    /// <summary>The icons painted meanwhile; a window without them is no reason to stop the game.</summary>
    private void SetIcons()
    {
        if (icons == null)
        {
            return;
        }

        try
        {
            WindowMode.SetIcons(icons.Result);
        }
        catch (AggregateException e)
        {
            Log.Warning("[RaylibHost]: The window's icon could not be painted: " + e.InnerException?.Message);
        }

        icons = null;
    }

    /// <summary>The window fills its monitor, borderless (F11 or Alt+Enter switches).</summary>
    public bool IsFullScreen => windowMode.IsFullScreen;

    private void DrawSplash()
    {
        if (options.Splash is not { } splash || options.ScreenshotPath != null)
        {
            return;
        }

        RL.Raylib.BeginDrawing();
        RL.Raylib.DrawRectangleGradientV(0, 0, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), ColorConvert.ToRaylib(splash.top), ColorConvert.ToRaylib(splash.bottom));
        RL.Raylib.EndDrawing();
        Startup.Mark("splash");
    }

    private void OpenAudio()
    {
        AlsaQuiet.Apply();
        RL.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        RL.Raylib.InitAudioDevice();
        RL.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioBackend();
            Runtime.Audio.Backend = audio;
            Runtime.Audio.IsReal = true;
        }
        else
        {
            // No sound card (CI, a container): the game runs on the simulated backend, silently.
            Runtime.Audio.Backend = new SimulatedAudioBackend();
            Runtime.Audio.IsReal = false;
        }
    }

    /// <summary>
    /// Runs frames until the window closes or the game quits (or, for a screenshot, until the frame count
    /// is reached and the PNG is written). Returns the process exit code.
    /// </summary>
    public int Run()
    {
        EnsureOwnerThread();
        var screenshot = options.ScreenshotPath != null;
        var last = clock.RealSeconds;
        var frames = 0;
        while (!QuitRequested)
        {
            if (RL.Raylib.WindowShouldClose())
            {
                break;
            }

            var now = clock.RealSeconds;
            var frameEnd = now + 1f / Math.Max(1, TargetFps);
            // A screenshot run steps a fixed 1/60 s a frame, so it shows the same moment on every machine.
            var delta = screenshot ? 1f / 60f : now - last;
            shotClock?.Advance(delta);
            last = now;
            frames++;
            shotThisFrame = screenshot && frames >= Math.Max(1, options.ScreenshotFrames);
            var cpuStart = ThreadCpuClock.Seconds;
            Step(delta);
            audio?.Tick();
            FrameTimes.Add(clock.RealSeconds - now, presentAt - now, ThreadCpuClock.Seconds - cpuStart);
            if (shotThisFrame)
            {
                break;
            }

            SamplePointer();
            SampleTyping();
            ResizeFromScript(Runtime.Time.FrameCount + 1);
            // A visible screenshot run takes input through X, so it is paced and polled as the live game is.
            if (!screenshot || options.VisibleWhileCapturing)
            {
                WaitForNextFrame(frameEnd);
            }
        }

        // An automated look leaves the player's window as it was.
        if (options.RememberWindow && !screenshot)
        {
            windowMode.Remember();
        }

        Quit();
        if (options.ReportStartup)
        {
            var f = LastFrame;
            Console.Error.WriteLine($"[Renderer]: last frame {f.DrawCalls} draw calls ({f.MeshDraws} meshes, {f.UIDraws} UI), {f.UniformUploads} uniform uploads, {f.Vertices} vertices");
        }

        if (screenshot && !shotThisFrame)
        {
            screenshotError = "[RaylibHost]: The game closed before the screenshot frame; no screenshot was written.";
        }

        if (screenshot && screenshotError != null)
        {
            Console.Error.WriteLine(screenshotError);
            return 1;
        }

        return 0;
    }

    private bool shotThisFrame;
    private float presentAt;

    protected override void BeforeUpdate()
    {
        windowMode.ApplyAsked();
        // The size itself, not raylib's resized flag: the flag lasts one poll, and the polls between frames
        // (see WaitForNextFrame) clear it before the frame could see it.
        Runtime.Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());

        SamplePointer();
        PlayPointerScript();
        SampleFocus();
    }

    private bool? wasFocused;
    private bool wasMinimized;

    /// <summary>The window losing focus or being minimised reaches the components, as a phone's pause would.</summary>
    private void SampleFocus()
    {
        var focused = RL.Raylib.IsWindowFocused();
        if (wasFocused is { } before && before != focused)
        {
            Runtime.SendApplicationFocus(focused);
        }

        wasFocused = focused;
        var minimized = RL.Raylib.IsWindowMinimized();
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            Runtime.SendApplicationPause(minimized);
        }
    }

    /// <summary>
    /// Characters typed, the erase key as '\b', Ctrl+V as the clipboard's text, and the pad's presses, as of the last poll: called
    /// once after every poll, since each poll forgets what the one before it saw.
    /// </summary>
    private void SampleTyping()
    {
        var input = Runtime.Input;
        if (scriptedPads == null)
        {
            RaylibGamepads.SamplePresses(input.Pad);
        }

        for (var c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.QueueText((char)c);
            }
        }

        if (RL.Raylib.IsKeyPressed(KeyboardKey.Backspace) || RL.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.QueueText('\b');
        }

        var control = RL.Raylib.IsKeyDown(KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && RL.Raylib.IsKeyPressed(KeyboardKey.V))
        {
            foreach (var c in RL.Raylib.GetClipboardText_() ?? string.Empty)
            {
                input.QueueText(c);
            }
        }
    }

    private int scriptIndex;

    /// <summary>Queues the scripted pointer events of this frame, after the real pointer's.</summary>
    private void PlayPointerScript()
    {
        var script = options.PointerScript;
        var frame = Runtime.Time.FrameCount;
        while (scriptIndex < script.Count && script[scriptIndex].Frame <= frame)
        {
            var e = script[scriptIndex++];
            if (e.IsResize)
            {
                RL.Raylib.SetWindowSize((int)e.X, (int)e.Y);
                continue;
            }

            if (e.Key is { } key)
            {
                Runtime.Input.QueueKey(key, e.Shift);
                continue;
            }

            if (e.Pad is { } button)
            {
                scriptedPads!.Plug();
                Runtime.Input.Pad.QueuePress(button);
                continue;
            }

            if (e.IsStick)
            {
                scriptedPads!.Plug();
                scriptedPads.Tilt(new Vector2(e.X, e.Y));
                continue;
            }

            Runtime.Input.Queue(new PointerEvent(e.Type, new Vector2(e.X, Runtime.Screen.Height - e.Y)));
        }
    }

    /// <summary>
    /// Asks for the scripted resizes of the coming frame now, between frames: a player's resize lands while
    /// the game waits for its next frame, and the new size arrives with one of the polls meanwhile.
    /// </summary>
    private void ResizeFromScript(int frame)
    {
        var script = options.PointerScript;
        while (scriptIndex < script.Count && script[scriptIndex].Frame <= frame && script[scriptIndex].IsResize)
        {
            var e = script[scriptIndex++];
            RL.Raylib.SetWindowSize((int)e.X, (int)e.Y);
        }
    }

    /// <summary>
    /// Sleeps until the frame is due, polling input every millisecond meanwhile: raylib keeps only the state
    /// of the last poll, so a short tap (a trackpad tap, a quick finger) between two frames would otherwise
    /// be lost. Every change seen is queued for the next frame in order.
    /// </summary>
    private void WaitForNextFrame(float frameEnd)
    {
        while (clock.RealSeconds < frameEnd - 0.0005f)
        {
            Thread.Sleep(1);
            RL.Raylib.PollInputEvents();
            SamplePointer();
            SampleTyping();
            if (RL.Raylib.WindowShouldClose())
            {
                return;
            }
        }
    }

    /// <summary>Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z); raylib keeps a key press for one poll only, so every poll looks.</summary>
    private static void SampleShortcuts(Input input)
    {
        if (!RL.Raylib.IsKeyDown(KeyboardKey.LeftControl) && !RL.Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            return;
        }

        var shift = RL.Raylib.IsKeyDown(KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (RL.Raylib.IsKeyPressed(KeyboardKey.Z))
        {
            input.QueueShortcut(shift ? InputShortcut.Redo : InputShortcut.Undo);
        }
        else if (RL.Raylib.IsKeyPressed(KeyboardKey.Y))
        {
            input.QueueShortcut(InputShortcut.Redo);
        }
    }

    private void SamplePointer()
    {
        var input = Runtime.Input;
        SampleShortcuts(input);
        var raw = RL.Raylib.GetMousePosition();
        var touching = RL.Raylib.GetTouchPointCount() > 0;
        if (touching)
        {
            raw = RL.Raylib.GetTouchPosition(0);
        }

        // Raylib measures from the top-left; the engine from the bottom-left. The window's own height, since
        // the window may have been resized since the frame began.
        var position = new Vector2(raw.X, RL.Raylib.GetScreenHeight() - raw.Y);
        var pressed = RL.Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = RL.Raylib.IsMouseButtonReleased(MouseButton.Left);
        var down = RL.Raylib.IsMouseButtonDown(MouseButton.Left) || touching;

        if (position != lastPointer)
        {
            input.Move(position);
            lastPointer = position;
        }

        // Raylib keeps keys and the wheel for one poll only, so every poll passes them on.
        SampleKeys(input);
        var wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(position, wheel);
        }

        if (pressed && released)
        {
            // Down and up inside one poll: both are passed on so the click is not lost.
            input.Press(position);
            input.Release(position);
            pointerDown = false;
            return;
        }

        if ((pressed || down) && !pointerDown)
        {
            input.Press(position);
            pointerDown = true;
        }
        else if ((released || !down) && pointerDown)
        {
            input.Release(position);
            pointerDown = false;
        }
    }

    private void SampleKeys(Input input)
    {
        for (var key = RL.Raylib.GetKeyPressed(); key != 0; key = RL.Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape:
                    input.QueueKey(InputKey.Escape);
                    break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    if (RL.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || RL.Raylib.IsKeyDown(KeyboardKey.RightAlt))
                    {
                        windowMode.AskToggle();
                    }
                    else
                    {
                        input.QueueKey(InputKey.Enter);
                    }

                    break;
                case KeyboardKey.F11:
                    windowMode.AskToggle();
                    break;
                case KeyboardKey.Space:
                    input.QueueKey(InputKey.Space);
                    break;
                case KeyboardKey.Tab:
                    input.QueueKey(InputKey.Tab, RL.Raylib.IsKeyDown(KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(KeyboardKey.RightShift));
                    break;
                case KeyboardKey.Left:
                case KeyboardKey.A:
                    input.QueueKey(InputKey.Left);
                    break;
                case KeyboardKey.Right:
                case KeyboardKey.D:
                    input.QueueKey(InputKey.Right);
                    break;
                case KeyboardKey.Up:
                case KeyboardKey.W:
                    input.QueueKey(InputKey.Up);
                    break;
                case KeyboardKey.Down:
                case KeyboardKey.S:
                    input.QueueKey(InputKey.Down);
                    break;
                case KeyboardKey.One:
                case KeyboardKey.Kp1:
                    input.QueueKey(InputKey.Digit1);
                    break;
                case KeyboardKey.Two:
                case KeyboardKey.Kp2:
                    input.QueueKey(InputKey.Digit2);
                    break;
                case KeyboardKey.Three:
                case KeyboardKey.Kp3:
                    input.QueueKey(InputKey.Digit3);
                    break;
                case KeyboardKey.H:
                    input.QueueKey(InputKey.H);
                    break;
            }
        }
    }

    private void Draw()
    {
        if (drawing || !windowOpen)
        {
            return;
        }

        drawing = true;
        try
        {
            uiList.Clear();
            BuildUI?.Invoke(uiList);
            if (shotThisFrame)
            {
                WriteScreenshot(options.ScreenshotPath!);
            }

            RL.Raylib.BeginDrawing();
            frameStats.Reset();
            // A hidden screenshot run shows its frames to no one: the window draws only the frame of the shot.
            if (shotThisFrame || options.ScreenshotPath == null || options.VisibleWhileCapturing)
            {
                DrawFrame(1f);
            }
            else
            {
                RL.Raylib.ClearBackground(RL.Color.Black);
            }

            frameStats.CopyTo(LastFrame);
            presentAt = clock.RealSeconds;
            RL.Raylib.EndDrawing();
            if (!firstFrameShown)
            {
                firstFrameShown = true;
                Startup.Mark("first frame");
                SetIcons();
            }
        }
        finally
        {
            drawing = false;
        }
    }

    private void DrawFrame(float pixelScale)
    {
        scene.Draw(Runtime.Rendering);
        ui.Draw(uiList, pixelScale);
    }

    /// <summary>Draws the frame into a larger texture, scales it down to the window size and writes a PNG.</summary>
    private void WriteScreenshot(string path)
    {
        var w = RL.Raylib.GetScreenWidth();
        var h = RL.Raylib.GetScreenHeight();
        var s = Math.Clamp(options.ScreenshotSupersample, 1, 4);
        var target = RL.Raylib.LoadRenderTexture(w * s, h * s);
        try
        {
            RL.Raylib.BeginTextureMode(target);
            DrawFrame(s);
            RL.Raylib.EndTextureMode();
            var image = RL.Raylib.LoadImageFromTexture(target.Texture);
            RL.Raylib.ImageFlipVertical(ref image);
            if (s > 1)
            {
                RL.Raylib.ImageResize(ref image, w, h);
            }

            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!RL.Raylib.ExportImage(image, full))
            {
                screenshotError = $"[RaylibHost]: The screenshot could not be written to '{full}'.";
            }

            RL.Raylib.UnloadImage(image);
        }
        catch (Exception e)
        {
            screenshotError = $"[RaylibHost]: The screenshot failed: {e.Message}";
        }
        finally
        {
            RL.Raylib.UnloadRenderTexture(target);
        }
    }

    private void EnsureOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("[RaylibHost]: The window must be driven from the thread that opened it.");
        }
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Runtime.Render -= Draw;
        Runtime.Application.WindowTitleChanged -= SetTitle;
        if (Runtime.UI.TextMeasurer == fonts)
        {
            Runtime.UI.TextMeasurer = EstimatedTextMeasurer.Instance;
        }

        if (audio != null)
        {
            Runtime.Audio.Backend = new SimulatedAudioBackend();
            Runtime.Audio.IsReal = false;
            audio.Dispose();
            audio = null;
            RL.Raylib.CloseAudioDevice();
        }

        if (Runtime.Application.Clipboard is RaylibClipboard)
        {
            Runtime.Application.Clipboard = null;
        }

        if (windowOpen)
        {
            ui.Dispose();
            scene.Dispose();
            fonts.Dispose();
            RL.Raylib.CloseWindow();
            windowOpen = false;
        }

        base.Dispose();
    }
}
