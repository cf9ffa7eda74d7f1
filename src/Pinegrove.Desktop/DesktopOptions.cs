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
          --frames N            frames to run before the screenshot (default 90)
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
          --skip-loading-wait   leave the loading screen as soon as start-up is done, without its 2 s minimum and fade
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

    /// <summary>
    /// Null keeps the default folder. Main turns a given value into a full path, probes the folder
    /// and only then sets it as the data path.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null means an ordinary run; Frames is passed to the host alongside it as the frame count for
    /// the capture.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    public int Frames { get; private set; } = 90;

    public string? FontPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The level to play at once, as shown to the player (1 is the first); 0 starts the game normally.</summary>
    public int Level { get; private set; }

    /// <summary>A shared level code to play at once; checked before any window opens.</summary>
    public string? LevelCode { get; private set; }

    /// <summary>
    /// Empty unless a value is given, so the connection check is off by default.
    /// </summary>
    public string CheckUrl { get; private set; } = string.Empty;

    /// <summary>The save server's base address; empty keeps cloud sync off.</summary>
    public string CloudUrl { get; private set; } = string.Empty;

    /// <summary>
    /// Only the path is kept here. Main reads and parses the file, and returns 2 if either step
    /// fails.
    /// </summary>
    public string? PointerScript { get; private set; }

    /// <summary>Simulated safe-area insets in pixels: left, top, right, bottom.</summary>
    public (float left, float top, float right, float bottom)? SafeArea { get; private set; }

    /// <summary>
    /// Wins over a quick play, because Scenes.Build tests it first, but loses to Editor, which Main
    /// handles without calling Scenes.Build.
    /// </summary>
    public bool Showcase { get; private set; }

    /// <summary>
    /// Changes the meaning of Level and LevelCode: Main then opens that level for editing instead
    /// of selecting it in GameScene.
    /// </summary>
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

    /// <summary>Leave the loading screen as soon as start-up is done, without its minimum time and fade.</summary>
    public bool SkipLoadingWait { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            if (!Table.TryGetValue(args[i], out var option))
            {
                error = $"Unknown option '{args[i]}'.";
                return null;
            }

            // A value is the next argument unless that is another option.
            string? value = null;
            if (option.TakesValue && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            error = option.Apply(o, value);
            if (error != null)
            {
                return null;
            }
        }

        return o;
    }

    /// <summary>One option: whether it takes a value, and what it sets (answering the mistake, or null).</summary>
    private sealed record Option(bool TakesValue, Func<DesktopOptions, string?, string?> Apply);

    private static readonly IReadOnlyDictionary<string, Option> Table = new Dictionary<string, Option>(StringComparer.Ordinal)
    {
        ["--help"] = Flag(o => o.ShowHelp = true),
        ["-h"] = Flag(o => o.ShowHelp = true),
        ["--size"] = Valued(ParseSize),
        ["--data-dir"] = Text("--data-dir needs a folder.", (o, v) => o.DataDir = v),
        ["--screenshot"] = Text("--screenshot needs a file name.", (o, v) => o.ScreenshotPath = v),
        ["--frames"] = Number("--frames needs a whole number of frames, 1 or more.", 1_000_000, (o, n) => o.Frames = n),
        ["--font"] = Text("--font needs the path of a TTF file.", (o, v) => o.FontPath = v),
        ["--level"] = Number("--level needs a level number, 1 or more.", 100_000, (o, n) => o.Level = n),
        ["--level-code"] = Text("--level-code needs the code of a level.", (o, v) => o.LevelCode = v),
        ["--editor"] = Flag(o => o.Editor = true),
        ["--showcase"] = Flag(o => o.Showcase = true),
        ["--pointer-script"] = Text("--pointer-script needs a file of pointer events.", (o, v) => o.PointerScript = v),
        ["--check-url"] = Valued(ParseCheckUrl),
        ["--cloud-url"] = Valued(ParseCloudUrl),
        ["--safe-area"] = Valued(ParseSafeArea),
        ["--visible"] = Flag(o => o.Visible = true),
        ["--colour-blind"] = Flag(o => o.ColourBlind = true),
        ["--ads"] = Valued(ParseAds),
        ["--skin"] = Valued(ParseSkin),
        ["--msaa"] = Valued(ParseMsaa),
        ["--write-icon"] = Text("--write-icon needs a file name.", (o, v) => o.IconPath = v),
        ["--timing"] = Flag(o => o.Timing = true),
        ["--dev"] = Flag(o => o.Dev = true),
        ["--measure"] = Valued(ParseMeasure),
        ["--report-memory"] = Flag(o => o.ReportMemory = true),
        ["--skip-loading-wait"] = Flag(o => o.SkipLoadingWait = true),
    };

    private static Option Flag(Action<DesktopOptions> set) => new(false, (o, _) =>
    {
        set(o);
        return null;
    });

    private static Option Valued(Func<DesktopOptions, string?, string?> apply) => new(true, apply);

    /// <summary>A value that must not be blank, such as a folder or a file name.</summary>
    private static Option Text(string mistake, Action<DesktopOptions, string> set) => new(true, (o, v) =>
    {
        if (string.IsNullOrWhiteSpace(v))
        {
            return mistake;
        }

        set(o, v);
        return null;
    });

    /// <summary>A whole number from 1 to <paramref name="max"/>, digits only.</summary>
    private static Option Number(string mistake, int max, Action<DesktopOptions, int> set) => new(true, (o, v) =>
    {
        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
        {
            return mistake;
        }

        set(o, n);
        return null;
    });

    private static string? ParseMeasure(DesktopOptions o, string? v)
    {
        var parts = v?.Split('-') ?? [];
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || from < 1 || to <= from)
        {
            return "--measure needs two frame numbers A-B with 1 <= A < B.";
        }

        o.Measure = (from, to);
        return null;
    }

    private static string? ParseSize(DesktopOptions o, string? v)
    {
        if (v == null || !TryParseSize(v, out var w, out var h))
        {
            return "--size needs WIDTHxHEIGHT, for example --size 540x960.";
        }

        o.Width = w;
        o.Height = h;
        o.SizeGiven = true;
        return null;
    }

    /// <summary>No value or an empty one turns the check off.</summary>
    private static string? ParseCheckUrl(DesktopOptions o, string? v)
    {
        v ??= string.Empty;
        if (v.Length > 0 && !Engine.Application.TryParseWebAddress(v, out _))
        {
            return "--check-url needs an absolute http or https address.";
        }

        o.CheckUrl = v.Trim();
        return null;
    }

    private static string? ParseCloudUrl(DesktopOptions o, string? v)
    {
        v = (v ?? string.Empty).Trim();
        if (v.Length == 0 || !Engine.Application.TryParseWebAddress(v, out var cloud))
        {
            return "--cloud-url needs an absolute https address (http only for this computer), for example --cloud-url http://127.0.0.1:5080/saves.";
        }

        if (cloud.Scheme != Uri.UriSchemeHttps && !cloud.IsLoopback)
        {
            return "--cloud-url must use https unless the server runs on this computer (localhost, 127.0.0.1 or ::1).";
        }

        o.CloudUrl = v;
        return null;
    }

    private static string? ParseSafeArea(DesktopOptions o, string? v)
    {
        var parts = (v ?? string.Empty).Split(',');
        var values = new float[4];
        if (parts.Length != 4 || parts.Where((p, i) => !float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || values[i] < 0).Any())
        {
            return "--safe-area needs four pixel insets, left,top,right,bottom, e.g. 0,90,0,60.";
        }

        o.SafeArea = (values[0], values[1], values[2], values[3]);
        return null;
    }

    private static string? ParseAds(DesktopOptions o, string? v)
    {
        if (v is not ("on" or "off"))
        {
            return "--ads needs on or off.";
        }

        o.Ads = v == "on" ? AdsMode.All : AdsMode.None;
        return null;
    }

    private static string? ParseSkin(DesktopOptions o, string? v)
    {
        if (v == null || LevelSkins.GetLook(v) == null)
        {
            return "--skin needs one of: " + string.Join(", ", LevelSkins.Looks.Select(l => l.Id)) + ".";
        }

        o.Skin = v;
        return null;
    }

    private static string? ParseMsaa(DesktopOptions o, string? v)
    {
        if (v is not ("0" or "2" or "4"))
        {
            return "--msaa needs 0, 2 or 4.";
        }

        o.Msaa = v[0] - '0';
        return null;
    }

    /// <summary>
    /// Lower-casing lets "540X960" work like "540x960"; both split into "540" and "960". Use the
    /// numbers only when the result is true: "32x960" returns false but leaves 32 and 960 in the
    /// out parameters.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set before parsing because the && chain can stop before either TryParse has run, and out
        // parameters must have a value on return.
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
