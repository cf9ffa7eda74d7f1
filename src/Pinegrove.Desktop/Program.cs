using System.Runtime.InteropServices;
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

        if (options.IconPath != null)
        {
            var problem = ImageFile.Write(GameIcon.Paint(GameIcon.Sizes[0]), options.IconPath);
            if (problem != null)
            {
                Console.Error.WriteLine("--write-icon: " + problem + ".");
                return 1;
            }

            return 0;
        }

        // A shared code that does not decode or validate is said plainly, and nothing else happens.
        LevelData? sharedLevel = null;
        if (options.LevelCode != null)
        {
            var decoded = LevelCodec.Decompress(options.LevelCode);
            if (!decoded.IsSuccess)
            {
                Console.Error.WriteLine("--level-code: " + decoded.Error);
                return 2;
            }

            sharedLevel = decoded.Level;
        }

        // A folder given by hand that cannot hold the save is a mistake in the command line, said before any window opens.
        if (options.DataDir != null)
        {
            var folder = Path.GetFullPath(options.DataDir);
            var problem = DataFiles.FolderProblem(folder, probe: false);
            if (problem != null)
            {
                Console.Error.WriteLine("--data-dir " + options.DataDir + ": " + problem + ".");
                return 2;
            }

            Application.SetDataPath(folder);
        }

        // Checked before any window is asked for: without a display the native window code crashes the process.
        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine(RaylibHost.NO_DISPLAY_MESSAGE);
            return 2;
        }

        // One game per data folder, before anything is written there: a second one would overwrite the first's progress.
        using var folderLock = DataFolderLock.TryAcquire(Application.PersistentDataPath, out var heldElsewhere, out var lockProblem);
        if (heldElsewhere)
        {
            Console.Error.WriteLine(DataFolderLock.HeldMessage(Application.PersistentDataPath));
            return 2;
        }

        if (options.DataDir != null)
        {
            var problem = DataFiles.FolderProblem(Application.PersistentDataPath, probe: true);
            if (problem != null)
            {
                Console.Error.WriteLine("--data-dir " + options.DataDir + ": " + problem + ".");
                return 2;
            }
        }

        if (folderLock == null)
        {
            // The folder cannot be written (the save service says so and keeps trying); nothing else can write there either.
            Log.Warning("[Desktop]: The data folder " + Application.PersistentDataPath + " could not be locked: " + lockProblem);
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
            SizeGiven = options.SizeGiven,
            RememberWindow = true,
            Icons = GameIcon.PaintSizes,
            FontPath = options.FontPath,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            VisibleWhileCapturing = options.Visible,
            Msaa = options.Msaa,
            ReportStartup = options.Timing,
            Splash = options.Showcase || options.Editor || options.Level > 0 || sharedLevel != null ? null : LoadingScene.Sky,
        };

        using var host = new RaylibHost(hostOptions);

        // The run's world, made as soon as its host is; the options apply to it.
        GameWorld.Attach(host.Runtime);
        NetworkSettings.CheckUrl = options.CheckUrl;
        AdsManager.Mode = options.Ads;
        LevelSkins.ForcedSkinId = options.Skin;
        if (options.ColourBlind)
        {
            ColorSymbolMode.IsOn = true;
        }

        if (options.Level > 0 && !options.Editor)
        {
            GameScene.SelectLevel(options.Level - 1);
        }

        using var signals = QuitOnSignals(host.Runtime);
        if (options.SafeArea is { } insets)
        {
            Screen.SetSafeAreaInsets(insets.left, insets.top, insets.right, insets.bottom);
        }

        // The start-up module sets the frame rate the loop aims for.
        GameWorld.Current.Screens.TargetFrameRateChanged += fps => host.TargetFps = fps > 0 ? fps : 60;
        if (options.Timing)
        {
            // A timing run: the menu is ready when the loading screen has gone.
            GameWorld.Current.Screens.LoadingCompleted += () =>
            {
                host.Startup.Mark("menu ready");
                if (options.ReportMemory)
                {
                    ReportLiveMemory("menu");
                }

                if (options.Measure == null)
                {
                    Application.Quit();
                }
            };
        }

        if (options.Measure is { } measure)
        {
            MeasureFrames(host, new FrameStretch(measure.from, measure.to), options.Frames, options.ReportMemory);
        }

        var levelsFolder = EditorScene.FindLevelsFolder(Environment.CurrentDirectory, Application.PersistentDataPath);
        if (options.Editor)
        {
            // With --editor, --level N and --level-code open that level in the editor instead of playing it.
            var files = LevelEditor.LevelFiles(levelsFolder);
            var path = options.Level > 0 && options.Level <= files.Count ? files[options.Level - 1] : null;
            if (options.Level > 0 && path == null)
            {
                // A player's own folder has few levels: level N is then the shipped one, opened as a new level to save.
                var shipped = GameScene.GetDatabase();
                if (shipped == null || options.Level > shipped.levels.Length)
                {
                    Console.Error.WriteLine($"--level {options.Level}: there is no level {options.Level} to edit.");
                    return 2;
                }

                sharedLevel = shipped.levels[options.Level - 1];
            }

            // The editor publishes to the save server's gallery.
            GameWorld.Current.Online.Configure(options.CloudUrl);
            host.Start([EditorScene.Definition(levelsFolder, path, sharedLevel), GameScene.Definition]);
        }
        else
        {
            host.Start(Scenes.Build(options.Showcase, quickPlay: options.Level > 0 || sharedLevel != null, cloudUrl: options.CloudUrl, devPanel: options.Dev, editorFolder: options.Dev ? levelsFolder : null, sharedLevel: sharedLevel, skipLoadingWait: options.SkipLoadingWait));
        }

        host.Startup.Mark("first scene built");
        return host.Run();
    }

    /// <summary>
    /// A measuring run: the stretch of frames is timed as the floor times its own, and the run quits after
    /// <paramref name="lastFrame"/> frames with its peak resident memory.
    /// </summary>
    private static void MeasureFrames(RaylibHost host, FrameStretch stretch, int lastFrame, bool reportMemory)
    {
        var frame = 0;
        host.Runtime.Render += () =>
        {
            frame++;
            if (reportMemory && frame == stretch.From)
            {
                ReportLiveMemory("level");
            }

            stretch.Frame(frame);
            if (frame == Math.Max(lastFrame, stretch.To))
            {
                Console.Error.WriteLine(FormattableString.Invariant($"[Memory]: peak resident {FrameStretch.PeakResidentMiB():F1} MiB"));
                Application.Quit();
            }
        };
    }

    private static void ReportLiveMemory(string where)
    {
        var (live, large) = FrameStretch.LiveManagedMiB();
        Console.Error.WriteLine(FormattableString.Invariant($"[Memory]: {where}: managed live after a full collection {live:F1} MiB, {large:F1} MiB of it large objects"));
    }

    /// <summary>
    /// Logout, shutdown and Ctrl+C close the game like its window: the signal only asks the main loop to
    /// quit, which finishes its frame and writes what is dirty on its own thread. A second signal while the
    /// quit runs is not held back, so a stuck quit can still be interrupted.
    /// </summary>
    private static IDisposable QuitOnSignals(Runtime runtime)
    {
        var asked = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) == 0)
            {
                context.Cancel = true;
                // The signal arrives on a thread of its own, outside the run's flow.
                runtime.Application.Quit();
            }
        }

        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; its console close arrives as another signal.
            }
        }

        return new SignalRegistrations(registrations);
    }

    private sealed class SignalRegistrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations)
            {
                r.Dispose();
            }
        }
    }
}
