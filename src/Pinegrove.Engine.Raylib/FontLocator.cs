using System.Diagnostics;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Chooses the TTF faces text is drawn with: the face shipped beside the game (fonts/) first, so every machine
/// draws the same; a file named by the player instead when given. System faces are only the floor and the
/// source of glyphs the shipped face lacks: fixed files per system, and on Linux fontconfig's list (fc-list,
/// run once and directly with no shell) when none of them exists.
/// </summary>
public static class FontLocator
{
    public const string FONT_ENVIRONMENT_VARIABLE = "PINEGROVE_FONT";

    public const string BUNDLED_REGULAR = "Inter-Regular.ttf";

    public const string BUNDLED_BOLD = "Inter-Bold.ttf";

    /// <summary>The folder beside the executable that holds the shipped faces.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    public static readonly string[] PreferredFamilies =
    [
        "Nunito", "Quicksand", "Comfortaa", "Lato", "Inter", "Open Sans", "Roboto", "Noto Sans", "DejaVu Sans",
    ];

    private static readonly string[] LinuxFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
    ];

    private static readonly string[] LinuxBoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] MacFiles =
    [
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] MacBoldFiles = ["/System/Library/Fonts/Supplemental/Arial Bold.ttf"];

    private static readonly string[] WindowsFiles =
    [
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\seguisym.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] WindowsBoldFiles = [@"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf"];

    private static string[] SystemFiles(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            return bold ? WindowsBoldFiles : WindowsFiles;
        }

        if (OperatingSystem.IsMacOS())
        {
            return bold ? MacBoldFiles : MacFiles;
        }

        return bold ? LinuxBoldFiles : LinuxFiles;
    }

    /// <summary>The regular and bold files to load; bold is null when no bold face of the family exists.</summary>
    public static (string? regular, string? bold) Locate(string? overridePath = null) =>
        Locate(overridePath, BundledFolder, ListFaces);

    internal static (string? regular, string? bold) Locate(string? overridePath, string bundledFolder, Func<List<Face>> listFaces)
    {
        var chosen = overridePath;
        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = Environment.GetEnvironmentVariable(FONT_ENVIRONMENT_VARIABLE);
        }

        if (!string.IsNullOrWhiteSpace(chosen))
        {
            if (File.Exists(chosen))
            {
                return (Path.GetFullPath(chosen), null);
            }

            Log.Warning($"[Fonts]: Font file '{chosen}' was not found; using the game's own face instead.");
        }

        var bundled = Path.Combine(bundledFolder, BUNDLED_REGULAR);
        if (File.Exists(bundled))
        {
            var bundledBold = Path.Combine(bundledFolder, BUNDLED_BOLD);
            return (bundled, File.Exists(bundledBold) ? bundledBold : null);
        }

        Log.Warning($"[Fonts]: The game's face is missing from '{bundledFolder}'; using a system face instead.");
        var regular = FirstExisting(SystemFiles(bold: false));
        if (regular != null)
        {
            return (regular, FirstExisting(SystemFiles(bold: true)));
        }

        if (OperatingSystem.IsLinux())
        {
            var installed = listFaces();
            foreach (var family in PreferredFamilies)
            {
                var face = Pick(installed, family, bold: false);
                if (face != null)
                {
                    return (face, Pick(installed, family, bold: true));
                }
            }
        }

        return (null, null);
    }

    /// <summary>
    /// System files to take glyphs from that <paramref name="primary"/> lacks, in order of preference; fontconfig
    /// is asked (on Linux) only when none of the fixed files exists.
    /// </summary>
    public static List<string> GlyphFallbacks(string primary) => GlyphFallbacks(primary, ListFaces);

    internal static List<string> GlyphFallbacks(string primary, Func<List<Face>> listFaces)
    {
        var files = new List<string>();
        foreach (var file in SystemFiles(bold: false))
        {
            if (file != primary && File.Exists(file))
            {
                files.Add(file);
            }
        }

        if (files.Count == 0 && OperatingSystem.IsLinux())
        {
            var installed = listFaces();
            foreach (var family in PreferredFamilies)
            {
                var face = Pick(installed, family, bold: false);
                if (face != null && face != primary)
                {
                    files.Add(face);
                }
            }
        }

        return files;
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var p in paths)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>One installed face: its family names, its style names and its file.</summary>
    internal readonly record struct Face(string[] Families, string[] Styles, string File);

    /// <summary>Reads fc-list's "family TAB style TAB file" lines; names are comma-separated lists.</summary>
    internal static List<Face> ParseFaces(string listing)
    {
        var faces = new List<Face>();
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3)
            {
                continue;
            }

            faces.Add(new Face(Names(parts[0]), Names(parts[1]), parts[2].Trim()));
        }

        return faces;
    }

    private static string[] Names(string list) => list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The file of this family in the wanted weight, upright, TrueType or OpenType; a variable-weight file
    /// answers every weight when the family has no fixed one.
    /// </summary>
    internal static string? Pick(IReadOnlyList<Face> faces, string family, bool bold) => Pick(faces, family, bold, File.Exists);

    internal static string? Pick(IReadOnlyList<Face> faces, string family, bool bold, Func<string, bool> exists)
    {
        string? variable = null;
        foreach (var face in faces)
        {
            if (!Array.Exists(face.Families, f => string.Equals(f, family, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            var ext = Path.GetExtension(face.File);
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (Has(face.Styles, "Italic") || Has(face.Styles, "Oblique"))
            {
                continue;
            }

            if (face.File.Contains("wght", StringComparison.OrdinalIgnoreCase))
            {
                variable ??= face.File;
                continue;
            }

            var match = bold
                ? IsStyle(face.Styles, "Bold") || IsStyle(face.Styles, "Black") || IsStyle(face.Styles, "Heavy")
                : IsStyle(face.Styles, "Regular") || IsStyle(face.Styles, "Book") || IsStyle(face.Styles, "Normal");
            if (match && exists(face.File))
            {
                return face.File;
            }
        }

        return variable != null && exists(variable) ? variable : null;
    }

    private static bool Has(string[] styles, string word) =>
        Array.Exists(styles, s => s.Contains(word, StringComparison.OrdinalIgnoreCase));

    private static bool IsStyle(string[] styles, string name) =>
        Array.Exists(styles, s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));

    private static List<Face> ListFaces()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format");
            psi.ArgumentList.Add("%{family}\t%{style}\t%{file}\n");
            using var process = Process.Start(psi);
            if (process == null)
            {
                return [];
            }

            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return [];
            }

            _ = errors.Result;
            return process.ExitCode == 0 ? ParseFaces(output) : [];
        }
        catch (Exception)
        {
            return []; // no fontconfig on this machine
        }
    }
}
