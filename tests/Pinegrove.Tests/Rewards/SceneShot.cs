using System.Runtime.InteropServices;
using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;
using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Rewards;

/// <summary>
/// Draws a scene built by a test in a real window under the test display, on one dedicated thread (GL calls only
/// work on the thread that opened the window), and reads the PNG back. The clock moves 1/60 s a frame.
/// </summary>
public static class SceneShot
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>The window after <paramref name="frames"/> frames; <paramref name="keep"/> names a copy to keep for a look.</summary>
    public static PngImage Take(string keep, int frames, Action<Scene> build, Action? cleanUp = null) =>
        Take(keep, frames, [new SceneDefinition("Shot", build)], cleanUp);

    /// <summary>The window after <paramref name="frames"/> frames of a game started on the first of these scenes.</summary>
    public static PngImage Take(string keep, int frames, IReadOnlyList<SceneDefinition> scenes, Action? cleanUp = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinegrove-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, keep + ".png");
        Exception? failure = null;
        var exit = -1;
        var dataPath = Application.PersistentDataPath;
        var thread = new Thread(() =>
        {
            try
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
                {
                    // The window library reads the native environment, not .NET's copy of it.
                    var display = TestDisplay.Get();
                    SetNativeEnvironment("DISPLAY", display, 1);
                    Environment.SetEnvironmentVariable("DISPLAY", display);
                }

                Application.SetDataPath(folder);
                using var host = new RaylibHost(new RaylibHostOptions
                {
                    Width = WIDTH,
                    Height = HEIGHT,
                    ScreenshotPath = file,
                    ScreenshotFrames = frames,
                });
                host.Start(scenes);
                exit = host.Run();
                cleanUp?.Invoke();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(150)), "drawing did not finish");
        try
        {
            Assert.Null(failure);
            Assert.Equal(0, exit);
            File.Copy(file, Path.Combine(Path.GetTempPath(), "pinegrove-" + keep + ".png"), true);
            return PngImage.Load(file);
        }
        finally
        {
            Application.SetDataPath(dataPath);
            Directory.Delete(folder, true);
        }
    }
}
