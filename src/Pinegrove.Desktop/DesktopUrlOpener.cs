using System.Diagnostics;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>
/// Opens web addresses in the system browser: xdg-open on Linux, open on macOS, explorer on Windows. The
/// address is passed as a single argument and never through a shell; the engine has already refused
/// anything that is not an absolute http or https address.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        var psi = new ProcessStartInfo(Launcher())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("the browser launcher did not start");
    }

    public static string Launcher()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer";
        }

        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }
}
