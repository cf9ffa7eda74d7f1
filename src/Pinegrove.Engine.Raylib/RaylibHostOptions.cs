namespace Pinegrove.Engine.Raylib;

/// <summary>How the desktop window opens and whether it runs for a screenshot.</summary>
public sealed class RaylibHostOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const string DEFAULT_TITLE = "Pinegrove";

    public int Width { get; set; } = DEFAULT_WIDTH;

    public int Height { get; set; } = DEFAULT_HEIGHT;

    public string Title { get; set; } = DEFAULT_TITLE;

    /// <summary>
    /// Opens the window as the preferences keep it (size, position, full screen) and keeps it there when the
    /// game closes; <see cref="SizeGiven"/> makes <see cref="Width"/> and <see cref="Height"/> win over the kept size.
    /// </summary>
    public bool RememberWindow { get; set; }

    /// <summary>The size was asked for (the command line): it wins over the size the preferences keep.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>
    /// The window's icon at a few sizes, largest first; the system picks the one that fits. Painted on a worker while
    /// the window opens and set once the first frame is shown, so painting never holds the first frame up.
    /// </summary>
    public Func<IReadOnlyList<Texture2D>>? Icons { get; set; }

    /// <summary>A TTF file to draw text with instead of the system's friendly sans face.</summary>
    public string? FontPath { get; set; }

    /// <summary>When set, the host runs <see cref="ScreenshotFrames"/> frames, writes a PNG here and stops.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrames { get; set; } = 90;

    /// <summary>Keeps the window shown during a screenshot run, so input sent through X reaches it.</summary>
    public bool VisibleWhileCapturing { get; set; }

    /// <summary>Screenshots are drawn this many times larger and scaled down, so edges come out smooth.</summary>
    public int ScreenshotSupersample { get; set; } = 3;

    public int TargetFps { get; set; } = 60;

    /// <summary>Multisampling of the window, 0, 2 or 4, saved for later starts; null keeps the saved or default choice.</summary>
    public int? Msaa { get; set; }

    /// <summary>
    /// Colours of a vertical gradient shown the moment the window opens, before the first scene is built, so
    /// the player sees the loading screen's backdrop at once instead of an empty window.
    /// </summary>
    public (Color top, Color bottom)? Splash { get; set; }

    /// <summary>Writes the moments of start-up (window, first frame, ...) to the error stream.</summary>
    public bool ReportStartup { get; set; }

    /// <summary>Pointer events and window resizes to play at given frames (recorded footage, drawing tests), in window pixels from the top-left.</summary>
    public IReadOnlyList<ScriptedPointerEvent> PointerScript { get; set; } = [];
}

/// <summary>
/// One scripted event: at frame <c>Frame</c> (1 = the first), a press, move or release at (X, Y) from the
/// top-left, or, when <c>IsResize</c>, the window resized to X by Y pixels as a player dragging its edge; or a key
/// going down, a pad button tapped (<c>Pad</c>), or, when <c>IsStick</c>, the pad's left stick held at (X, Y).
/// </summary>
public readonly record struct ScriptedPointerEvent(
    int Frame, PointerEventType Type, float X, float Y, bool IsResize = false, InputKey? Key = null, bool Shift = false, PadButton? Pad = null, bool IsStick = false)
{
    /// <summary>The names of pad buttons in a script, in <see cref="PadButton"/> order.</summary>
    public static readonly string[] PAD_NAMES = ["a", "b", "x", "y", "lb", "rb", "start", "up", "down", "left", "right"];

    /// <summary>
    /// Reads lines of "frame press|move|release x y", "frame resize w h", "frame key NAME" (an <see cref="InputKey"/>,
    /// "shift+" before it holds Shift), "frame pad NAME" (a tap of a pad button, NAME one of <see cref="PAD_NAMES"/>) and
    /// "frame stick x y" (the left stick held from then on, each -1..1, y up; "0 0" lets go); blank lines and lines
    /// starting with # are skipped. A script with pad lines plays on a pad of its own, plugged in at its first such line.
    /// </summary>
    public static List<ScriptedPointerEvent> Parse(IEnumerable<string> lines, out string? error)
    {
        var events = new List<ScriptedPointerEvent>();
        error = null;
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (parts.Length == 3 && parts[1] == "key")
            {
                var shift = parts[2].StartsWith("shift+", StringComparison.OrdinalIgnoreCase);
                var name = shift ? parts[2]["shift+".Length..] : parts[2];
                if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out var keyFrame) || keyFrame < 1 ||
                    !Enum.TryParse<InputKey>(name, true, out var key) || !Enum.IsDefined(key) || char.IsDigit(name[0]))
                {
                    error = $"line {n}: expected \"frame key NAME\" with NAME one of {string.Join(", ", Enum.GetNames<InputKey>())}, got \"{line}\"";
                    return [];
                }

                events.Add(new ScriptedPointerEvent(keyFrame, default, 0, 0, Key: key, Shift: shift));
                continue;
            }

            if (parts.Length == 3 && parts[1] == "pad")
            {
                var button = Array.IndexOf(PAD_NAMES, parts[2].ToLowerInvariant());
                if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out var padFrame) || padFrame < 1 || button < 0)
                {
                    error = $"line {n}: expected \"frame pad NAME\" with NAME one of {string.Join(", ", PAD_NAMES)}, got \"{line}\"";
                    return [];
                }

                events.Add(new ScriptedPointerEvent(padFrame, default, 0, 0, Pad: (PadButton)button));
                continue;
            }

            PointerEventType type = default;
            var resize = parts.Length == 4 && parts[1] == "resize";
            var stick = parts.Length == 4 && parts[1] == "stick";
            if (parts.Length != 4 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out var frame) || frame < 1 ||
                !(resize || stick || TryType(parts[1], out type)) ||
                !float.TryParse(parts[2], System.Globalization.NumberStyles.Float, inv, out var x) ||
                !float.TryParse(parts[3], System.Globalization.NumberStyles.Float, inv, out var y) || !float.IsFinite(x) || !float.IsFinite(y) ||
                (resize && (x < 1 || y < 1)) || (stick && (MathF.Abs(x) > 1 || MathF.Abs(y) > 1)))
            {
                error = $"line {n}: expected \"frame press|move|release x y\", \"frame resize w h\" or \"frame stick x y\" (each -1..1), got \"{line}\"";
                return [];
            }

            events.Add(new ScriptedPointerEvent(frame, type, x, y, resize, IsStick: stick));
        }

        // By frame, keeping file order within a frame: a press and release written for one frame are a tap.
        return events.OrderBy(static e => e.Frame).ToList();
    }

    private static bool TryType(string word, out PointerEventType type)
    {
        switch (word)
        {
            case "press":
                type = PointerEventType.Press;
                return true;
            case "move":
                type = PointerEventType.Move;
                return true;
            case "release":
                type = PointerEventType.Release;
                return true;
            default:
                type = default;
                return false;
        }
    }
}
