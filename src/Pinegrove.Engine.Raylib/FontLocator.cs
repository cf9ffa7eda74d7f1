using System.Diagnostics;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Finds TTF faces through fontconfig: the first installed face of a preference list of friendly sans
/// faces, DejaVu Sans as the floor. fc-match is run directly (no shell) with the name as one argument.
/// </summary>
public static class FontLocator
{
    public const string FONT_ENVIRONMENT_VARIABLE = "PINEGROVE_FONT";

    public static readonly string[] PreferredFamilies =
    [
        "Nunito", "Quicksand", "Comfortaa", "Lato", "Inter", "Open Sans", "Roboto", "Noto Sans", "DejaVu Sans",
    ];

    private static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] FallbackBoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The regular and bold files to load; bold is null when no bold face of the family exists.</summary>
    public static (string? regular, string? bold) Locate(string? overridePath = null)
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

            Log.Warning($"[Fonts]: Font file '{chosen}' was not found; using a system face instead.");
        }

        foreach (var family in PreferredFamilies)
        {
            var regular = Match(family, bold: false);
            if (regular != null)
            {
                return (regular, Match(family, bold: true));
            }
        }

        return (FirstExisting(FallbackFiles), FirstExisting(FallbackBoldFiles));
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

    /// <summary>The file of this family when fontconfig really has it (not a substitute), else null.</summary>
    internal static string? Match(string family, bool bold)
    {
        var pattern = family + (bold ? ":weight=bold" : ":weight=regular");
        var output = RunFcMatch(pattern);
        if (output == null)
        {
            return null;
        }

        var parts = output.Split('\n', 3);
        if (parts.Length < 3)
        {
            return null;
        }

        var families = parts[0];
        var style = parts[1];
        var file = parts[2].Trim();
        var isFamily = false;
        foreach (var f in families.Split(','))
        {
            if (string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase))
            {
                isFamily = true;
                break;
            }
        }

        if (!isFamily || !File.Exists(file))
        {
            return null;
        }

        var ext = Path.GetExtension(file);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // A variable-weight file answers every weight; otherwise the style must really be a heavy one.
        if (bold && !style.Contains("Bold", StringComparison.OrdinalIgnoreCase) && !style.Contains("Black", StringComparison.OrdinalIgnoreCase) &&
            !style.Contains("Heavy", StringComparison.OrdinalIgnoreCase) && !file.Contains("wght", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return file;
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{style}\n%{file}");
            psi.ArgumentList.Add(pattern);
            using var process = Process.Start(psi);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
