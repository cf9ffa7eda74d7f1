using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.USAGE);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.USAGE);
            return 0;
        }

        // Checked before any window is asked for: without a display the native window code crashes the process.
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine(RaylibHost.NO_DISPLAY_MESSAGE);
            return 2;
        }

        if (options.DataDir != null)
        {
            Application.SetDataPath(options.DataDir);
        }

        Application.UrlOpener = new DesktopUrlOpener();

        IReadOnlyList<ScriptedPointerEvent> script = [];
        if (options.PointerScript != null)
        {
            string? scriptError;
            try
            {
                script = ScriptedPointerEvent.Parse(File.ReadLines(options.PointerScript), out scriptError);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                scriptError = e.Message;
            }

            if (scriptError != null)
            {
                Console.Error.WriteLine("--pointer-script " + options.PointerScript + ": " + scriptError);
                return 2;
            }
        }

        var hostOptions = new RaylibHostOptions
        {
            PointerScript = script,
            Width = options.Width,
            Height = options.Height,
            FontPath = options.FontPath,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            VisibleWhileCapturing = options.Visible,
            Msaa = options.Msaa,
            ReportStartup = options.Timing,
        };

        NetworkSettings.CheckUrl = options.CheckUrl;
        if (options.Level > 0)
        {
            GameScene.SelectLevel(options.Level - 1);
        }

        using var host = new RaylibHost(hostOptions);
        if (options.SafeArea is { } insets)
        {
            Screen.SetSafeAreaInsets(insets.left, insets.top, insets.right, insets.bottom);
        }

        // The start-up module sets the frame rate the loop aims for.
        ScreenSettings.TargetFrameRateChanged += fps => host.TargetFps = fps > 0 ? fps : 60;
        if (options.Timing)
        {
            // A measuring run: the menu is ready when the loading screen has gone.
            GameLoading.OnLoadingCompleted += () =>
            {
                host.Startup.Mark("menu ready");
                Application.Quit();
            };
        }

        host.Start(Scenes.Build(options.Showcase, quickPlay: options.Level > 0));
        host.Startup.Mark("first scene built");
        return host.Run();
    }
}
