namespace Pinegrove.Engine.Raylib;

/// <summary>A rectangle of the desktop in pixels, origin top-left: a monitor, or a window's client area.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Overlap(ScreenArea other)
    {
        var w = Math.Min(X + Width, other.X + other.Width) - Math.Max(X, other.X);
        var h = Math.Min(Y + Height, other.Y + other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// How the window was when the game last closed: its windowed size and position and whether it filled the
/// screen, kept in the preferences so the next start opens it the same way.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string WIDTH_KEY = "window_width";
    public const string HEIGHT_KEY = "window_height";
    public const string X_KEY = "window_x";
    public const string Y_KEY = "window_y";
    public const string FULL_SCREEN_KEY = "window_full_screen";
    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 8192;

    // Part of the window that must stay on a monitor for a saved position to be kept: enough to grab it.
    private const int MIN_VISIBLE = 64;

    public static WindowPlacement Default => new(RaylibHostOptions.DEFAULT_WIDTH, RaylibHostOptions.DEFAULT_HEIGHT, null, null, false);

    /// <summary>The placement kept in the preferences; a missing or damaged size is the default one, a damaged position none.</summary>
    public static WindowPlacement Load()
    {
        var width = Preferences.GetInt(WIDTH_KEY, -1);
        var height = Preferences.GetInt(HEIGHT_KEY, -1);
        var placement = Default;
        if (IsSize(width) && IsSize(height))
        {
            placement = placement with { Width = width, Height = height };
        }

        // The position is read only as a pair: one coordinate alone says nothing of where the window was.
        if (Preferences.HasKey(X_KEY) && Preferences.HasKey(Y_KEY))
        {
            var x = Preferences.GetInt(X_KEY, int.MinValue);
            var y = Preferences.GetInt(Y_KEY, int.MinValue);
            if (Math.Abs((long)x) < 1_000_000 && Math.Abs((long)y) < 1_000_000)
            {
                placement = placement with { X = x, Y = y };
            }
        }

        return placement with { FullScreen = Preferences.GetInt(FULL_SCREEN_KEY, 0) == 1 };
    }

    public void Save()
    {
        Preferences.SetInt(WIDTH_KEY, Width);
        Preferences.SetInt(HEIGHT_KEY, Height);
        if (X is { } x && Y is { } y)
        {
            Preferences.SetInt(X_KEY, x);
            Preferences.SetInt(Y_KEY, y);
        }
        else
        {
            Preferences.DeleteKey(X_KEY);
            Preferences.DeleteKey(Y_KEY);
        }

        Preferences.SetInt(FULL_SCREEN_KEY, FullScreen ? 1 : 0);
    }

    private static bool IsSize(int v) => v is >= MIN_SIZE and <= MAX_SIZE;

    /// <summary>
    /// The placement made to fit the monitors there are now: a position with too little of the window on any
    /// monitor is dropped (the window then opens where the platform puts it, on <paramref name="fallback"/>),
    /// the size is cut to the monitor it opens on, and the window is moved back inside that monitor.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<ScreenArea> monitors, int fallback)
    {
        if (monitors.Count == 0)
        {
            return this;
        }

        var width = Math.Max(MIN_SIZE, Width);
        var height = Math.Max(MIN_SIZE, Height);
        var on = -1;
        if (X is { } x && Y is { } y)
        {
            var window = new ScreenArea(x, y, width, height);
            var best = 0;
            for (var i = 0; i < monitors.Count; i++)
            {
                var overlap = window.Overlap(monitors[i]);
                if (overlap > best)
                {
                    best = overlap;
                    on = i;
                }
            }

            if (on >= 0 && best < MIN_VISIBLE * MIN_VISIBLE)
            {
                on = -1;
            }
        }

        if (on < 0)
        {
            var m = monitors[Math.Clamp(fallback, 0, monitors.Count - 1)];
            return this with { Width = Math.Min(width, m.Width), Height = Math.Min(height, m.Height), X = null, Y = null };
        }

        var monitor = monitors[on];
        width = Math.Min(width, monitor.Width);
        height = Math.Min(height, monitor.Height);
        var left = Math.Clamp(X!.Value, monitor.X, monitor.X + monitor.Width - width);
        var top = Math.Clamp(Y!.Value, monitor.Y, monitor.Y + monitor.Height - height);
        return this with { Width = width, Height = height, X = left, Y = top };
    }
}
