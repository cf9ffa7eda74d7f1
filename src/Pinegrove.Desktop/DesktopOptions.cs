using System.Globalization;

namespace Pinegrove.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed class DesktopOptions
{
    public const string USAGE = """
        Usage: Pinegrove.Desktop [options]

          --size WxH            window size in pixels (default: as the window was last closed, first 540x960)
          --data-dir DIR        folder for saves and preferences (default: the per-user application data folder)
          --screenshot FILE     run --frames frames, write a PNG of the window to FILE and exit
          --frames N            frames to run before the screenshot or before a --measure run quits (default 90)
          --font PATH           TTF file to draw text with (also the PINEGROVE_FONT environment variable)
          --level N             play level N (as shown, from 1) at once, without the menu or saved progress
          --level-code CODE     play a shared level code at once, without saved progress; its end offers Replay and Menu
          --showcase            open the engine showcase instead of the game
          --editor              open the level editor (saves into content/levels when run from the repository)
          --check-url URL       address the connection check asks (HEAD, expects 200); empty turns the check off
          --safe-area L,T,R,B   pretend the screen has notches: keep L, T, R, B pixels clear at each edge
          --pointer-script FILE play pointer events: lines of "frame press|move|release x y" (pixels from the top-left)
                                window resizes: "frame resize w h", keys: "frame key tab|shift+tab|enter|left|...",
                                pad taps: "frame pad a|b|x|y|lb|rb|start|up|down|left|right", the pad's left stick held:
                                "frame stick x y" (each -1..1, y up; "0 0" lets go)
          --msaa 0|2|4          multisampled edges, saved for later starts (default: off on a software GL renderer, else 4)
          --timing              write the moments of start-up to the error stream and quit once the menu is ready
          --measure A-B         a measuring run (with --timing and a --pointer-script that plays through the menu):
                                write the wall and CPU time (all threads) a frame of frames A to B takes, and the peak
                                resident memory when it quits after --frames frames
          --report-memory       with --timing: write the managed memory live after a full collection in the menu and,
                                with --measure, at frame A (the collections change what is measured: a run of its own)
          --visible             keep the window shown during a --screenshot run (for input sent through X)
          --ads on|off          test ads: by default only the videos the player asks for; on adds the interstitials
                                (to try their pacing); off answers every ad request as not shown
          --skin ID             draw the blocks in this skin (default, matte or wood) whatever the save selects
          --cloud-url URL       save server for cloud sync (https, or http on this computer); default: off
          --colour-blind        turn the colour-blind symbols on (kept for later starts)
          --dev                 show the developer panel in levels played from the menu (next and previous level, win, fail)
          --write-icon FILE     write the game's icon as a 128 px PNG (for a desktop entry) and exit
          --help                show this help

        Controls:
          mouse, touch          drag a block; press the buttons
          keyboard              Tab or the arrows (W, A, S, D) move the selection on the board and the ring on pages;
                                Enter or Space pick, drop and press; the arrows slide a picked block; Escape goes back
                                (in a level: the settings); 1, 2, 3 the power-ups; H the hint
          gamepad               left stick or d-pad as the arrows; A as Enter; B as Escape; Start the settings;
                                X the freeze, LB the hammer, RB the magnet; Y the hint; a pad plugged in is taken up at once
          F11, Alt+Enter        full screen (borderless, on the window's monitor) and back to the window's size and place
        """;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>"--size" was given: it wins over the size the window had when the game last closed.</summary>
    public bool SizeGiven { get; private set; }

    public string? DataDir { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int Frames { get; private set; } = 90;

    public string? FontPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The level to play at once, as shown to the player (1 is the first); 0 starts the game normally.</summary>
    public int Level { get; private set; }

    /// <summary>A shared level code to play at once; checked before any window opens.</summary>
    public string? LevelCode { get; private set; }

    public string CheckUrl { get; private set; } = string.Empty;

    /// <summary>The save server's base address; empty keeps cloud sync off.</summary>
    public string CloudUrl { get; private set; } = string.Empty;

    public string? PointerScript { get; private set; }

    /// <summary>Simulated safe-area insets in pixels: left, top, right, bottom.</summary>
    public (float left, float top, float right, float bottom)? SafeArea { get; private set; }

    public bool Showcase { get; private set; }

    public bool Editor { get; private set; }

    public bool Visible { get; private set; }

    /// <summary>The ads of the run: a desktop has no ad network, so nothing is forced on the player unless "--ads on".</summary>
    public AdsMode Ads { get; private set; } = AdsMode.RewardedOnly;

    /// <summary>"--colour-blind": turn the symbols on blocks, gates and colour obstacles on, as the setting does.</summary>
    public bool ColourBlind { get; private set; }

    /// <summary>A level skin to draw with, over the saved selection; null keeps the selection.</summary>
    public string? Skin { get; private set; }

    /// <summary>Samples of multisampling asked on the command line; null keeps the saved or default choice.</summary>
    public int? Msaa { get; private set; }

    /// <summary>The developer panel is switched on.</summary>
    public bool Dev { get; private set; }

    /// <summary>Where to write the game's icon as a PNG; the program then exits without a window.</summary>
    public string? IconPath { get; private set; }

    /// <summary>Report the moments of start-up and quit once the menu is ready.</summary>
    public bool Timing { get; private set; }

    /// <summary>Frames whose wall and CPU time a measuring run reports, first and last; null for a normal run.</summary>
    public (int from, int to)? Measure { get; private set; }

    /// <summary>A measuring run also reports live managed memory after full collections.</summary>
    public bool ReportMemory { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--size":
                {
                    var v = Value();
                    if (v == null || !TryParseSize(v, out var w, out var h))
                    {
                        error = "--size needs WIDTHxHEIGHT, for example --size 540x960.";
                        return null;
                    }

                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }

                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }

                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath))
                    {
                        error = "--screenshot needs a file name.";
                        return null;
                    }

                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                    {
                        error = "--frames needs a whole number of frames, 1 or more.";
                        return null;
                    }

                    o.Frames = n;
                    break;
                }

                case "--font":
                    o.FontPath = Value();
                    if (string.IsNullOrWhiteSpace(o.FontPath))
                    {
                        error = "--font needs the path of a TTF file.";
                        return null;
                    }

                    break;
                case "--level":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
                    {
                        error = "--level needs a level number, 1 or more.";
                        return null;
                    }

                    o.Level = n;
                    break;
                }

                case "--level-code":
                    o.LevelCode = Value();
                    if (string.IsNullOrWhiteSpace(o.LevelCode))
                    {
                        error = "--level-code needs the code of a level.";
                        return null;
                    }

                    break;
                case "--editor":
                    o.Editor = true;
                    break;
                case "--showcase":
                    o.Showcase = true;
                    break;
                case "--pointer-script":
                    o.PointerScript = Value();
                    if (string.IsNullOrWhiteSpace(o.PointerScript))
                    {
                        error = "--pointer-script needs a file of pointer events.";
                        return null;
                    }

                    break;
                case "--check-url":
                {
                    var v = Value() ?? string.Empty;
                    if (v.Length > 0 && !Engine.Application.TryParseWebAddress(v, out _))
                    {
                        error = "--check-url needs an absolute http or https address.";
                        return null;
                    }

                    o.CheckUrl = v.Trim();
                    break;
                }

                case "--cloud-url":
                {
                    var v = (Value() ?? string.Empty).Trim();
                    if (v.Length == 0 || !Engine.Application.TryParseWebAddress(v, out var cloud))
                    {
                        error = "--cloud-url needs an absolute https address (http only for this computer), for example --cloud-url http://127.0.0.1:5080/saves.";
                        return null;
                    }

                    if (cloud.Scheme != Uri.UriSchemeHttps && !cloud.IsLoopback)
                    {
                        error = "--cloud-url must use https unless the server runs on this computer (localhost, 127.0.0.1 or ::1).";
                        return null;
                    }

                    o.CloudUrl = v;
                    break;
                }

                case "--safe-area":
                {
                    var parts = (Value() ?? string.Empty).Split(',');
                    var values = new float[4];
                    if (parts.Length != 4 || parts.Where((p, i) => !float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || values[i] < 0).Any())
                    {
                        error = "--safe-area needs four pixel insets, left,top,right,bottom, e.g. 0,90,0,60.";
                        return null;
                    }

                    o.SafeArea = (values[0], values[1], values[2], values[3]);
                    break;
                }

                case "--visible":
                    o.Visible = true;
                    break;
                case "--colour-blind":
                    o.ColourBlind = true;
                    break;
                case "--ads":
                {
                    var v = Value();
                    if (v is not ("on" or "off"))
                    {
                        error = "--ads needs on or off.";
                        return null;
                    }

                    o.Ads = v == "on" ? AdsMode.All : AdsMode.None;
                    break;
                }

                case "--skin":
                {
                    var v = Value();
                    if (v == null || LevelSkins.GetLook(v) == null)
                    {
                        error = "--skin needs one of: " + string.Join(", ", LevelSkins.Looks.Select(l => l.Id)) + ".";
                        return null;
                    }

                    o.Skin = v;
                    break;
                }

                case "--msaa":
                {
                    var v = Value();
                    if (v is not ("0" or "2" or "4"))
                    {
                        error = "--msaa needs 0, 2 or 4.";
                        return null;
                    }

                    o.Msaa = v[0] - '0';
                    break;
                }

                case "--write-icon":
                    o.IconPath = Value();
                    if (string.IsNullOrWhiteSpace(o.IconPath))
                    {
                        error = "--write-icon needs a file name.";
                        return null;
                    }

                    break;
                case "--timing":
                    o.Timing = true;
                    break;
                case "--measure":
                {
                    var v = Value();
                    var parts = v?.Split('-') ?? [];
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || from < 1 || to <= from)
                    {
                        error = "--measure needs two frame numbers A-B with 1 <= A < B.";
                        return null;
                    }

                    o.Measure = (from, to);
                    break;
                }

                case "--report-memory":
                    o.ReportMemory = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
