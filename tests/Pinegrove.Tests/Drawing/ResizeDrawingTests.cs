using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The window resized during a level, in the real desktop executable: the frame after must look as a start
/// at the new size does, the board framed for the new shape and the labels centred on the new width.
/// </summary>
public sealed class ResizeDrawingTests : IDisposable
{
    private const int FRAMES = 90;
    private const int RESIZE_FRAME = 30;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-resize-draw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private PngImage Shot(string name, params string[] extra)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        string[] args = ["--screenshot", file, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--level", "5",
            "--data-dir", Path.Combine(folder, name + "-data"), .. extra];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    /// <summary>The share of pixels whose colour differs clearly between two shots of one size.</summary>
    private static float DifferingShare(PngImage a, PngImage b)
    {
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                Color p = a[x, y], q = b[x, y];
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.15f)
                {
                    differing++;
                }
            }
        }

        return differing / (float)(a.Width * a.Height);
    }

    [DisplayFact]
    public void ALevelResizedLiveLooksAsOneStartedAtTheNewSize()
    {
        var script = Path.Combine(folder, "resize.txt");
        foreach (var (width, height) in new[] { (900, 600), (420, 960) })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(script, FormattableString.Invariant($"{RESIZE_FRAME} resize {width} {height}\n"));
            // Visible, so the run is paced and polled between frames as a player's window is.
            var live = Shot($"live-{width}", "--size", "540x960", "--visible", "--pointer-script", script);
            var fresh = Shot($"fresh-{width}", "--size", FormattableString.Invariant($"{width}x{height}"));
            Assert.Equal((width, height), (live.Width, live.Height));
            var share = DifferingShare(live, fresh);
            Assert.True(share < 0.02f, $"{width}x{height}: {share:P1} of the live-resized shot differs from a start at that size");
        }
    }
}
