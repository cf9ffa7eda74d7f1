using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// The window's place and mode: opened as it was closed, full screen (borderless, on the monitor it is on) and
/// back to the size and position it had, and its icon. Every call comes from the window's own thread.
/// </summary>
internal sealed class WindowMode
{
    private WindowPlacement windowed = WindowPlacement.Default;
    private bool toggleAsked;

    public bool IsFullScreen { get; private set; }

    /// <summary>The size to open the window at, before the monitors are known.</summary>
    public static (int width, int height) OpeningSize(RaylibHostOptions options)
    {
        if (options.SizeGiven || !options.RememberWindow)
        {
            return (options.Width, options.Height);
        }

        var kept = WindowPlacement.Load();
        return (kept.Width, kept.Height);
    }

    /// <summary>
    /// Places the window just opened (still hidden) as the preferences keep it, fitted to the monitors there are
    /// now; true when it closed full screen and should open so, once shown.
    /// </summary>
    public bool Place(RaylibHostOptions options)
    {
        IsFullScreen = false;
        toggleAsked = false;
        if (!options.RememberWindow)
        {
            return false;
        }

        var kept = WindowPlacement.Load();
        if (options.SizeGiven)
        {
            kept = kept with { Width = options.Width, Height = options.Height, FullScreen = false };
        }

        var fitted = kept.FitTo(Monitors(), RL.Raylib.GetCurrentMonitor());
        RL.Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.X is { } x && fitted.Y is { } y)
        {
            RL.Raylib.SetWindowPosition(x, y);
        }

        windowed = fitted with { FullScreen = false };
        return fitted.FullScreen;
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        var count = RL.Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var p = RL.Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)p.X, (int)p.Y, RL.Raylib.GetMonitorWidth(i), RL.Raylib.GetMonitorHeight(i)));
        }

        return list;
    }

    /// <summary>F11 or Alt+Enter was pressed; the switch happens between polls, at the start of the next frame.</summary>
    public void AskToggle() => toggleAsked = true;

    public void ApplyAsked()
    {
        if (toggleAsked)
        {
            toggleAsked = false;
            Toggle();
        }
    }

    public void Toggle()
    {
        if (!IsFullScreen)
        {
            if (!RL.Raylib.IsWindowMinimized())
            {
                windowed = Current();
            }

            RL.Raylib.ToggleBorderlessWindowed();
            IsFullScreen = RL.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            return;
        }

        RL.Raylib.ToggleBorderlessWindowed();
        IsFullScreen = RL.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!IsFullScreen)
        {
            // Raylib remembers the size last reported, which a resize just before the switch can leave stale.
            RL.Raylib.SetWindowSize(windowed.Width, windowed.Height);
            if (windowed.X is { } x && windowed.Y is { } y)
            {
                RL.Raylib.SetWindowPosition(x, y);
            }
        }
    }

    private static WindowPlacement Current()
    {
        var p = RL.Raylib.GetWindowPosition();
        return new WindowPlacement(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), (int)p.X, (int)p.Y, false);
    }

    /// <summary>Keeps the window's place for the next start: in full screen, the windowed place it will return to.</summary>
    public void Remember()
    {
        // A resize or move the system sent since the last frame counts too: the player's last change is the one kept.
        RL.Raylib.PollInputEvents();
        var placement = IsFullScreen || RL.Raylib.IsWindowMinimized() ? windowed : Current();
        (placement with { FullScreen = IsFullScreen }).Save();
    }

    /// <summary>Hands the icons to the window; the pixels are copied, so the arrays may go.</summary>
    public static unsafe void SetIcons(IReadOnlyList<Texture2D> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }

        var images = new RL.Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = ImageFile.View(icons[i], (byte*)pins[i].AddrOfPinnedObject());
            }

            fixed (RL.Image* first = images)
            {
                RL.Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var pin in pins)
            {
                if (pin.IsAllocated)
                {
                    pin.Free();
                }
            }
        }
    }
}
