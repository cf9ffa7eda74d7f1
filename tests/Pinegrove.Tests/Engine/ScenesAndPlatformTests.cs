/*
 * Exercises scene loading, prefabs, preferences, URL opening and the safe area against a headless
 * host. xUnit builds a new instance of the class for each test, so each gets its own host and data
 * folder, which Dispose closes and deletes. Scene loads requested through SceneManager take effect
 * when the host runs a frame, so those tests step frames between the request and the check.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class ScenesAndPlatformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pinegrove-test-" + Guid.NewGuid().ToString("N"));

    public ScenesAndPlatformTests()
    {
        Application.SetDataPath(dataDir);
        // Reloaded after the path is set, so that values held from an earlier folder are dropped
        // and this test's folder is the one read.
        Preferences.Reload();
    }

    public void Dispose()
    {
        host.Dispose();
        Preferences.Reload();
        // Comes last, once the host is closed. Directory.Delete throws when the folder is missing,
        // so it must exist by now even in tests that save nothing.
        Directory.Delete(dataDir, true);
    }

    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count outlives an instance of the test class; a test that checks it has
        /// to reset it first.
        /// </summary>
        public static int Destroyed;

        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Each scene gets one root carrying one Marker, so unloading a scene adds exactly one to
    /// Destroyed.
    /// </summary>
    private static SceneDefinition Scene(string name) => new(name, _ => new SceneObject(name + " root").AddComponent<Marker>());

    [Fact]
    public void Scenes_load_by_name_and_index_and_keep_persistent_objects()
    {
        Marker.Destroyed = 0;
        host.Start([Scene("Loading"), Scene("Menu"), Scene("Game")]);
        Assert.Equal("Loading", host.Runtime.Scenes.ActiveScene.Name);
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Marker>();
        SceneObject.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("Game");
        // The request alone changes nothing; the switch happens in the next frame.
        Assert.Equal("Loading", host.Runtime.Scenes.ActiveScene.Name);
        host.RunFrame();
        Assert.Equal("Game", host.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(2, host.Runtime.Scenes.ActiveScene.BuildIndex);
        // Only the Loading root's Marker died. Keeper carries one too, so losing it would have
        // made this 2.
        Assert.Equal(1, Marker.Destroyed);
        Assert.True(keeper.IsAlive());

        SceneManager.LoadScene(1);
        host.RunFrame();
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
        // Only the Menu root is counted, so the persistent Keeper is not listed among the active
        // scene's roots.
        Assert.Single(host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Asynchronous_loads_report_progress_and_wait_for_activation()
    {
        host.Start([Scene("Loading"), Scene("Menu")]);
        var op = SceneManager.LoadSceneAsync("Menu")!;
        // Set before the first frame runs, so the load cannot activate early; progress then stays
        // at 0.9 until this is allowed again.
        op.AllowSceneActivation = false;
        host.RunFrames(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("Loading", host.Runtime.Scenes.ActiveScene.Name);
        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scenes_are_reported_not_thrown()
    {
        using var log = new LogCapture();
        host.Start([Scene("Loading")]);
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        SceneManager.LoadScene(7);
        host.RunFrame();
        Assert.Equal("Loading", host.Runtime.Scenes.ActiveScene.Name);
        // One error from the unknown name and one from index 7, where the only valid index is 0.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("not in the build", StringComparison.Ordinal)));
    }

    [Fact]
    public void Templates_build_fresh_copies()
    {
        // The builder runs for each Instantiate call, which is why a and b are separate objects.
        var prefab = new Prefab("Cube", parent =>
        {
            var o = new SceneObject("Cube", parent);
            o.AddComponent<BoxCollider>();
            return o;
        });
        var holder = new SceneObject("Holder");
        var a = prefab.Instantiate(holder.Transform);
        var b = prefab.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Same(holder.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.NotNull(prefab.Instantiate<BoxCollider>());
    }

    [Fact]
    public void Preferences_persist_only_when_saved()
    {
        Preferences.SetString("name", "value");
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("ratio", 0.25f);
        // Reloading without a Save throws away the values just set, so they must be set again
        // below before the saved case.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("name"));

        Preferences.SetString("name", "value");
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("ratio", 0.25f);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("value", Preferences.GetString("name"));
        Assert.Equal(3, Preferences.GetInt("count"));
        Assert.Equal(0.25f, Preferences.GetFloat("ratio"));
        Assert.Equal(9, Preferences.GetInt("missing", 9));
        Assert.True(File.Exists(Path.Combine(dataDir, Preferences.FILE_NAME)));
    }

    [Fact]
    public void A_damaged_preferences_file_starts_empty_and_is_reported()
    {
        using var log = new LogCapture();
        // WriteAllText does not create folders, so this relies on the data folder already existing
        // after the constructor.
        File.WriteAllText(Path.Combine(dataDir, Preferences.FILE_NAME), "{ not json");
        Preferences.Reload();
        Assert.Equal("fallback", Preferences.GetString("any", "fallback"));
        Assert.Contains(log.Errors, w => w.Contains("[Preferences]", StringComparison.Ordinal) && w.Contains(Preferences.CORRUPT_MARK, StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the platform's opener, so accepted addresses are collected and no browser
    /// starts.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri url) => Opened.Add(url);
    }

    /// <summary>
    /// Absolute http and https addresses pass, even with spaces around them. Other schemes, bare
    /// host names, file paths, an embedded line break, empty text and null return false with a
    /// warning and never reach the opener.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened(string? url, bool opened)
    {
        using var log = new LogCapture();
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
            if (!opened)
            {
                Assert.Contains(log.Warnings, w => w.StartsWith("[Application]: Refused", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The opener is static, so it is cleared even after a failed assertion to keep the
            // recorder out of later tests.
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void Safe_area_insets_shrink_the_usable_rect()
    {
        Screen.SetSize(1080, 1920);
        Screen.SetSafeAreaInsets(0, 90, 0, 60);
        // The height is 1920 - 90 - 60 = 1770. The rect starts at y = 60, so the fourth inset lies
        // on the side where y begins and the second on the far side.
        Assert.Equal(new Rect(0, 60, 1080, 1770), Screen.SafeArea);
        Screen.ClearSafeArea();
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.SafeArea);
    }
}
