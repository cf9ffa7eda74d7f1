using System.Globalization;

namespace Pinegrove.RaylibFloor;

/// <summary>
/// Compares the game with a bare raylib program drawing the same meshes:
///   dump FILE [--level N]         write what the level draws in 3D (headless)
///   floor FILE [--msaa 0|4]       draw it with raylib alone and print the figures (--flat: one colour, no
///                                 uniform between draws, the cheapest way to draw the same meshes)
///   game [--level N] [--msaa ...] run the level in the game's desktop host and print the same figures
/// Both print first frame from launch, mean frame time, CPU time before present, draw calls and peak RSS.
///   page-dump FILE                play through the menu into the first level (headless) and write its whole page
///   page FILE [--measure A-B] [--frames N]
///                                 an empty window's first frame, then the page with raylib alone, paced at 60 fps;
///                                 prints the lines the game's measuring run prints (see compare.sh)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: dump FILE | floor FILE [--flat] | game  [--level N] [--msaa 0|4] [--frames N] [--warmup N] [--size WxH] | page-dump FILE | page FILE [--measure A-B] [--frames N]");
            return 2;
        }

        var level = Option(args, "--level", 20);
        var msaa = Option(args, "--msaa", 0);
        var frames = Option(args, "--frames", 600);
        var warmup = Option(args, "--warmup", 60);
        var size = OptionText(args, "--size") ?? "540x960";
        var wh = size.Split('x');
        var width = int.Parse(wh[0], CultureInfo.InvariantCulture);
        var height = int.Parse(wh[1], CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "dump":
                GameSide.Dump(level, width, height, args[1]);
                return 0;
            case "floor":
                Console.WriteLine(Floor.Run(args[1], width, height, msaa, warmup, frames, args.Contains("--flat")).Line());
                return 0;
            case "page-dump":
                GameSide.DumpPage(width, height, Path.Combine(Path.GetTempPath(), "pinegrove-page-" + Environment.ProcessId), args[1]);
                return 0;
            case "page":
            {
                var stretch = (OptionText(args, "--measure") ?? "300-600").Split('-');
                return PageFloor.Run(args[1], width, height, int.Parse(stretch[0], CultureInfo.InvariantCulture), int.Parse(stretch[1], CultureInfo.InvariantCulture),
                    Option(args, "--frames", 900));
            }

            case "game":
                Console.WriteLine(GameSide.Play(level, width, height, msaa, warmup, frames).Line());
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{args[0]}'");
                return 2;
        }
    }

    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
