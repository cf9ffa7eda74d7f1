/*
 * Pairs a picture from the desktop executable with the pixel positions expected in it. The
 * constructor builds the showcase headlessly at the same size, projects every sample point and
 * copies the UI draw commands. The executable runs only when Image is first read, and later reads
 * reuse that picture. Disposing removes the temporary folder that the run created.
 */
using System.Numerics;
using Pinegrove.Desktop;
using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// One screenshot of the showcase scene from the real desktop executable, plus where its parts must land:
/// the same scene is built on the headless host and its points projected through the same camera.
/// </summary>
public sealed class ShowcaseShot : IDisposable
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    /// <summary>
    /// Lazy runs the executable once even when tests read it together. It also keeps a failure:
    /// after a failed run each later read throws the same exception without a retry.
    /// </summary>
    private readonly Lazy<PngImage> image;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-draw-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Vector2> points = new();
    private readonly List<UIDrawCommand> ui = new();

    public ShowcaseShot()
    {
        image = new Lazy<PngImage>(Take);
        Measure();
    }

    public PngImage Image => image.Value;

    public IReadOnlyList<UIDrawCommand> UI => ui;

    /// <summary>The pixel (top-left origin) a point local to a named object lands on.</summary>
    public (int x, int y) Pixel(string objectName, Vector3 local)
    {
        // Throws KeyNotFoundException for a point that was not measured.
        var p = points[Key(objectName, local)];
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>
    /// Three decimals in invariant format, so equal points give equal keys in any culture; points
    /// closer than that would share one.
    /// </summary>
    private static string Key(string name, Vector3 local) => FormattableString.Invariant($"{name}@{local.X:0.###},{local.Y:0.###},{local.Z:0.###}");

    /// <summary>Local points the tests sample, per object.</summary>
    public static readonly (string name, Vector3 local)[] SamplePoints =
    [
        (ShowcaseScene.LIT_BLOCK, new Vector3(0f, 0.5f, 0f)),
        (ShowcaseScene.LIT_BLOCK, new Vector3(0f, -0.05f, -0.65f)),
        (ShowcaseScene.CLIPPED_BLOCK, new Vector3(0.35f, 0.5f, 0f)),
        (ShowcaseScene.CLIPPED_BLOCK, new Vector3(-0.4f, 0.5f, 0f)),
        (ShowcaseScene.CLIPPED_BLOCK, new Vector3(0f, 0.05f, -0.25f)),
        (ShowcaseScene.TRANSLUCENT_BLOCK, new Vector3(0f, 0.5f, -0.05f)),
        (ShowcaseScene.TRANSLUCENT_BLOCK, new Vector3(0.6f, 0.5f, -0.05f)),
        (ShowcaseScene.STRIPE, new Vector3(0f, 0.5f, -0.2f)),
        ("Floor", new Vector3(0f, 0f, -2.3f)),
    ];

    private void Measure()
    {
        // Declared before the host, so it is disposed after it and the hold covers the host's
        // whole life.
        using var statics = GameStatics.Hold();
        using var host = new HeadlessHost(width: WIDTH, height: HEIGHT);
        host.Start(Scenes.Build(showcase: true));
        host.RunFrame();
        var camera = Camera.Main ?? throw new InvalidOperationException("The showcase has no camera.");
        foreach (var (name, local) in SamplePoints)
        {
            var obj = Find(name);
            var world = obj.Transform.TransformPoint(local);
            var s = camera.WorldToScreenPoint(world);
            // Screen y counts up from the bottom and image rows down from the top: 900 becomes 960
            // - 900 = 60.
            points[Key(name, local)] = new Vector2(s.X, HEIGHT - s.Y);
        }

        var list = new UIDrawList();
        UISystem.Current.BuildDrawList(list);
        // Copied into a list of its own, which the tests read after the host is gone.
        foreach (var c in list.Commands)
        {
            ui.Add(c);
        }
    }

    private static SceneObject Find(string name)
    {
        // Searches root objects only, so a sampled object must not be a child of another.
        foreach (var root in SceneManager.GetActiveScene().RootObjects)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        throw new InvalidOperationException($"The showcase has no object '{name}'.");
    }

    private PngImage Take()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "showcase.png");
        // The size must equal the headless host's, or the measured pixels would not fit the
        // picture.
        var result = DesktopProcess.Run(
            ["--showcase", "--screenshot", file, "--frames", "90", "--size", $"{WIDTH}x{HEIGHT}", "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() },
            TimeSpan.FromSeconds(90));
        // Checked before the file, so a crash is reported with its error output rather than as a
        // missing screenshot.
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        Assert.True(File.Exists(file), "No screenshot was written.");
        return PngImage.Load(file);
    }

    public void Dispose()
    {
        try
        {
            // The folder exists only once Image has been read, as the measuring writes nothing.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (IOException)
        {
        }
    }
}
