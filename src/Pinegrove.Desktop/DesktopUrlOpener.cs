using System.Diagnostics;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>
/// Opens web addresses in the system browser: xdg-open on Linux and open on macOS with the address as their one
/// argument, the shell's own handler for the address on Windows (ShellExecute, no command interpreter). Nothing
/// goes through a shell; the engine has already refused anything that is not an absolute http or https address.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        using var process = Process.Start(StartInfo(url, DataFolder.Current)) ?? throw new InvalidOperationException("the browser launcher did not start");
    }

    public static ProcessStartInfo StartInfo(Uri url, HostSystem system)
    {
        if (system == HostSystem.Windows)
        {
            return new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }

        var psi = new ProcessStartInfo(system == HostSystem.MacOS ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url.AbsoluteUri);
        return psi;
    }
}
