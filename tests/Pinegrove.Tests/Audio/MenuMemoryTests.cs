using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Audio;

/// <summary>What the menu keeps alive, measured in the real desktop game after a full collection.</summary>
public sealed class MenuMemoryTests
{
    /// <summary>
    /// The menu holds its clips' 16-bit samples (about 10 MiB) and little else; rendering them must not leave
    /// float buffers or pooled envelopes behind (they once kept 15 MiB more). The bound leaves room for growth.
    /// </summary>
    [DisplayFact]
    public void The_menu_keeps_less_than_22_MiB_of_managed_memory_alive()
    {
        using var scratch = new ScratchFolder("pinegrove-menu-memory");
        var result = DesktopProcess.Run(["--timing", "--report-memory", "--data-dir", scratch.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));

        Assert.Equal(0, result.ExitCode);
        var line = result.StdErr.Split('\n').FirstOrDefault(l => l.StartsWith("[Memory]: menu: ", StringComparison.Ordinal));
        Assert.True(line != null, "no memory report: " + result.StdErr);
        var live = double.Parse(line!.Split("collection ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(live < 22, line);
    }
}
