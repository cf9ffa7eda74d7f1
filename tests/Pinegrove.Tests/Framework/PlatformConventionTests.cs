/*
 * Checks two per-system decisions without touching the real system: which folder holds application
 * data, and how a process is described that opens a web address. System, environment, base folders
 * and existing paths are passed in as arguments, so every row runs on any machine, and the start
 * info is inspected but never started.
 */
using Pinegrove.Desktop;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

/// <summary>Each system's own place for application data and its own way to open a web address.</summary>
[Parallel]
public sealed class PlatformConventionTests
{
    /// <summary>
    /// On Linux an absolute XDG path wins and a relative one is ignored. A folder already present
    /// under /local stays in use, unless the standard one exists too.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "/data", "", "/data/pinegrove")]
    [InlineData(HostSystem.Linux, null, "", "/home/u/.local/share/pinegrove")]
    [InlineData(HostSystem.Linux, "relative/dir", "", "/home/u/.local/share/pinegrove")]
    [InlineData(HostSystem.Linux, null, "/local/Pinegrove", "/local/Pinegrove")]
    [InlineData(HostSystem.Linux, null, "/local/Pinegrove|/home/u/.local/share/pinegrove", "/home/u/.local/share/pinegrove")]
    [InlineData(HostSystem.MacOS, "/data", "", "/home/u/Library/Application Support/Pinegrove")]
    [InlineData(HostSystem.Windows, null, "", "/roaming/Pinegrove")]
    [InlineData(HostSystem.Windows, null, "/local/Pinegrove", "/local/Pinegrove")]
    public void The_default_data_folder_follows_the_system_and_keeps_an_earlier_one_in_use(HostSystem system, string? xdgDataHome, string existing, string expected)
    {
        // Rows list existing folders separated by '|'; removing empty entries turns a blank row
        // into no folders at all.
        var present = existing.Split('|', StringSplitOptions.RemoveEmptyEntries);
        var folder = DataFolder.Default(system, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/u", "/roaming", "/local", present.Contains);
        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData(HostSystem.Linux, "xdg-open")]
    [InlineData(HostSystem.MacOS, "open")]
    public void A_web_address_goes_to_the_system_opener_as_its_one_argument(HostSystem system, string opener)
    {
        // Characters such as & and $( would mean something to a shell; the argument list must
        // carry them unchanged as one item.
        var url = new Uri("https://example.org/terms?a=1&b=$(x);rm");
        var psi = DesktopUrlOpener.StartInfo(url, system);
        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url.AbsoluteUri], psi.ArgumentList);
    }

    [Fact]
    public void On_windows_the_address_itself_is_handed_to_the_shell_handler()
    {
        var url = new Uri("https://example.org/privacy?a=1&b=2");
        var psi = DesktopUrlOpener.StartInfo(url, HostSystem.Windows);
        Assert.Equal(url.AbsoluteUri, psi.FileName);
        // Shell execution lets Windows choose the handler for the address given as file name.
        Assert.True(psi.UseShellExecute);
        Assert.Empty(psi.ArgumentList);
    }
}
