/*
 * Runs the save service, the sync code exchange and its pop-up against a local save server,
 * playing several installations in turn within one process. The data path, preferences, user
 * identity and clipboard are process-wide, so only one installation is open at a time: Open closes
 * the previous one, points these at another folder and starts the service afresh. Play then writes
 * a marker text as the progress and uploads it, and Enter submits a code. The tests compare that
 * marker in the running save, in the file on disk and, through save counts, on the server.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Cloud;

/// <summary>
/// Two installations (two data folders) against one save server: progress travels with the sync code, a
/// wrong or unknown code changes nothing, and without the code one installation cannot touch the other's save.
/// </summary>
public sealed class SyncCodeTests : IDisposable
{
    private readonly FakeSaveServer server = new();
    private readonly LogCapture log = new();
    private readonly List<string> folders = new();
    private HeadlessHost? host;
    /// <summary>
    /// Carries the save controller of the open installation; null means none is open.
    /// </summary>
    private SceneObject? owner;

    /// <summary>
    /// Closing comes first, so pending writes are finished before the server stops and the folders
    /// are deleted. The shared data path is put back last, so later tests don't point at a deleted
    /// folder.
    /// </summary>
    public void Dispose()
    {
        Close();
        log.Dispose();
        server.Dispose();
        foreach (var f in folders)
        {
            Directory.Delete(f, recursive: true);
        }

        Application.SetDataPath(Path.Combine(Path.GetTempPath(), "pinegrove-tests-data"));
        Preferences.Reload();
        User.ResetCache();
    }

    /// <summary>Starts the save service of an installation living in <paramref name="folder"/>.</summary>
    private SaveManager Open(string folder, string? apiUrl = null)
    {
        // The previous installation must finish its writes before the data path moves to another
        // folder.
        Close();
        Application.SetDataPath(folder);
        // Preferences and the cached user belong to the previous folder; without these two calls
        // the new installation would run under the old id and token.
        Preferences.Reload();
        User.ResetCache();
        host = new HeadlessHost();
        owner = new SceneObject("Initializer");
        var sdk = new SceneObject("SDK", owner.Transform);
        // Null selects the fake server, while an empty string is passed on as it is and turns the
        // cloud off.
        sdk.AddComponent<CustomBackendSaveHandler>().apiUrl = apiUrl ?? server.Base;
        var init = host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        RunUntil(() => !init.IsRunning);

        // The start-up pass may have sent the fresh file: its answer is in before the test goes on.
        RunUntil(NoRequestsInFlight);
        return owner.GetComponent<SaveController>()!.Manager;
    }

    /// <summary>
    /// Can be called repeatedly or with nothing open. Pending writes get up to five seconds before
    /// the controller that owns them is destroyed, and the host goes last.
    /// </summary>
    private void Close()
    {
        if (owner != null)
        {
            SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
            SceneObject.DestroyImmediate(owner);
            owner = null;
        }

        host?.Dispose();
        host = null;
    }

    private string NewFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "pinegrove-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Needs an open installation, and fails the test when the condition isn't met within the
    /// default ten seconds.
    /// </summary>
    private void RunUntil(Func<bool> done) => RealTimeFrames.RunUntil(host!, done);

    /// <summary>
    /// The outcome arrives through a callback while frames run, so a null outcome stands for "no
    /// answer yet" and can't be mistaken for an enum value.
    /// </summary>
    private SyncCodeOutcome Enter(string code)
    {
        SyncCodeOutcome? outcome = null;
        CloudSyncCodeExchange.Adopt(code, o => outcome = o);
        RunUntil(() => outcome != null);
        return outcome!.Value;
    }

    /// <summary>
    /// Saves the marker locally, asks for an upload and waits until no request is in flight. It
    /// doesn't check that the upload succeeded, so it also works with the cloud off or the server
    /// failing.
    /// </summary>
    private void Play(string progress)
    {
        SaveController.GetSaveObject<SimpleStringSave>("marker").Value = progress;
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());
        SaveController.SyncToCloud();
        RunUntil(NoRequestsInFlight);
    }

    /// <summary>
    /// A zero timeout only polls, so the frame loop that calls this keeps running.
    /// </summary>
    private static bool NoRequestsInFlight() => SaveController.Instance!.Manager.CloudManager.WaitForPending(TimeSpan.Zero);

    /// <summary>
    /// Reads the file through a fresh wrapper, so the result is what is on disk, not what the
    /// running controller holds in memory.
    /// </summary>
    private static string? Marker(string folder, string file = "save") =>
        new DefaultSaveWrapper(folder).Load(file).GetSaveObject<SimpleStringSave>("marker").Value;

    [Fact]
    public void Progress_moves_with_the_sync_code_and_a_wrong_or_unknown_code_changes_nothing()
    {
        var first = NewFolder();
        Open(first);
        var firstId = User.GetId();
        Play("level 7");
        var code = CloudSyncCodeExchange.OwnCode();
        Assert.Equal(firstId + "." + User.Token, code);
        Assert.Equal(1, server.StoredCount(firstId, "save"));

        var second = NewFolder();
        Open(second);
        var secondId = User.GetId();
        var secondToken = User.Token;
        Play("level 1");
        Assert.NotEqual(firstId, secondId);
        var (_, firstToken) = (code.Split('.')[0], code.Split('.')[1]);

        // The first four fail on their form alone: empty, no separator, a token too short, a slash
        // in the id. The last two reach the server: "nobody" has no save there and gets 404, while
        // the first player's id with the second's token gets 403.
        var refused = new (string code, SyncCodeOutcome outcome)[]
        {
            ("", SyncCodeOutcome.NotACode),
            ("hello there", SyncCodeOutcome.NotACode),
            (firstId + "." + "short", SyncCodeOutcome.NotACode),
            (firstId + "/x." + firstToken, SyncCodeOutcome.NotACode),
            (secondId + "." + secondToken, SyncCodeOutcome.OwnCode),
            ("nobody" + "." + firstToken, SyncCodeOutcome.NoSaveForCode),
            (firstId + "." + secondToken, SyncCodeOutcome.NotLoaded),
        };
        foreach (var (text, expected) in refused)
        {
            Assert.Equal(expected, Enter(text));
            // A refusal must leave the identity, the file on disk and the running save as they
            // were, so all are checked after each code.
            Assert.Equal((secondId, secondToken), (User.GetId(), User.Token));
            Assert.Equal("level 1", Marker(second));
            Assert.Equal("level 1", SaveController.GetSaveObject<SimpleStringSave>("marker").Value);
        }

        // Spaces and a line break around a pasted code are ignored.
        Assert.Equal(SyncCodeOutcome.Adopted, Enter("  " + code + "\n"));
        Assert.Equal("level 7", Marker(second));
        // The adopted identity is checked in the stored preferences, from which the next start
        // takes it.
        Assert.Equal((firstId, firstToken), (Preferences.GetString(User.LocalIdKey), Preferences.GetString(User.TokenKey)));

        // The next start of the second installation plays on as the first and uploads over its copy.
        Open(second);
        Assert.Equal(firstId, User.GetId());
        Assert.Equal("level 7", SaveController.GetSaveObject<SimpleStringSave>("marker").Value);
        Play("level 8");
        // The adopted save had count 1, so the next write makes it 2 and the server accepts it
        // over its own copy.
        Assert.Equal(2, server.StoredCount(firstId, "save"));

        // And the first installation, started again, loads that progress.
        Open(first);
        Assert.Equal("level 8", SaveController.GetSaveObject<SimpleStringSave>("marker").Value);
        // The token gives access to the save, so it must not appear in the log.
        Assert.DoesNotContain(log.All, l => l.Contains(firstToken, StringComparison.Ordinal));
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string? text;

        public string? GetText() => text;

        public void SetText(string value) => text = value;
    }

    /// <summary>A clipboard another program holds: it keeps what it had, or throws.</summary>
    private sealed class RefusingClipboard(bool throws) : IClipboard
    {
        /// <summary>
        /// This text never changes, so when SetText doesn't throw, reading the clipboard back is
        /// the only way to notice that the copy failed.
        /// </summary>
        public string? GetText() => "something else";

        public void SetText(string value)
        {
            if (throws)
            {
                throw new InvalidOperationException("clipboard busy");
            }
        }
    }

    public enum CopyCase
    {
        Copied,
        CloudOff,
        NoClipboard,
        ClipboardKeepsItsText,
        ClipboardThrows,
    }

    [Theory]
    [InlineData(CopyCase.Copied, UICloudSync.COPIED_MESSAGE)]
    [InlineData(CopyCase.CloudOff, UICloudSync.CLOUD_OFF_COPY_MESSAGE)]
    [InlineData(CopyCase.NoClipboard, UICloudSync.NO_CLIPBOARD_MESSAGE)]
    [InlineData(CopyCase.ClipboardKeepsItsText, UICloudSync.CLIPBOARD_FAILED_MESSAGE)]
    [InlineData(CopyCase.ClipboardThrows, UICloudSync.CLIPBOARD_FAILED_MESSAGE)]
    public void Copy_says_copied_on_its_button_for_a_while_or_why_it_could_not(CopyCase copy, string message)
    {
        // Copied and CloudOff both get a working clipboard, so in the latter case only the missing
        // address can prevent the copy.
        Application.Clipboard = copy switch
        {
            CopyCase.NoClipboard => null,
            CopyCase.ClipboardKeepsItsText => new RefusingClipboard(throws: false),
            CopyCase.ClipboardThrows => new RefusingClipboard(throws: true),
            _ => new FakeClipboard(),
        };
        try
        {
            Open(NewFolder(), apiUrl: copy == CopyCase.CloudOff ? "" : null);
            var popup = OpenPopup();
            Assert.Equal(UICloudSync.COPY_LABEL, popup.CopyLabel);
            Tap(popup.CopyButton!);
            Assert.Equal(message, popup.Message);
            Assert.Equal(copy == CopyCase.Copied ? UICloudSync.COPIED_LABEL : UICloudSync.COPY_LABEL, popup.CopyLabel);
            if (Application.Clipboard is FakeClipboard clipboard)
            {
                // With the cloud off nothing may be written, so the clipboard still holds its
                // initial null.
                Assert.Equal(copy == CopyCase.Copied ? CloudSyncCodeExchange.OwnCode() : null, clipboard.text);
            }

            // Runs just past the display time, after which the button must show its usual label
            // again.
            host!.RunSeconds(UICloudSync.COPIED_SECONDS + 0.1f);
            Assert.Equal(UICloudSync.COPY_LABEL, popup.CopyLabel);
        }
        finally
        {
            Application.Clipboard = null;
        }
    }

    /// <summary>
    /// Builds the smallest menu that can hold the pop-up and opens it by tapping its menu button.
    /// The page is added before the controller's Init and InitPages; an installation must be open
    /// already, since the frames run on its host.
    /// </summary>
    private UICloudSync OpenPopup()
    {
        var root = new SceneObject("UI Controller", null, rectTransform: true);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var controller = root.AddComponent<UIController>();
        var menu = new SceneObject("Menu", root.Transform, rectTransform: true);
        menu.RectTransform!.Stretch();
        UICloudSync.AddTo(root, menu.Transform);
        controller.Init();
        controller.InitPages();
        host!.RunFrames(2);
        Tap(menu.Transform.Find("Sync Code Button")!.SceneObject.GetComponent<Button>()!);
        var popup = UIController.GetPage<UICloudSync>()!;
        Assert.True(popup.IsPageDisplayed);
        return popup;
    }

    /// <summary>
    /// Taps the centre of the button's screen rectangle through the host's input, instead of
    /// invoking the button directly: for X 100 and width 40 the tap lands at 120.
    /// </summary>
    private void Tap(Button button)
    {
        var r = button.RectTransform.ScreenRect;
        host!.Tap(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.RunFrames(2);
    }

    [Fact]
    public void The_pop_up_copies_this_code_takes_a_pasted_or_typed_one_and_closes_the_game_after_adopting()
    {
        var clipboard = new FakeClipboard();
        Application.Clipboard = clipboard;
        try
        {
            var first = NewFolder();
            Open(first);
            Play("level 5");
            var popup = OpenPopup();
            Tap(popup.CopyButton!);
            var code = clipboard.text;
            Assert.Equal(CloudSyncCodeExchange.OwnCode(), code);
            Assert.Equal(UICloudSync.COPIED_MESSAGE, popup.Message);

            var second = NewFolder();
            Open(second);
            popup = OpenPopup();

            // Typed by hand with one slip, erased: a wrong code says so and changes nothing.
            var field = popup.Transform.Find("Card")!.Find("Code Field")!.SceneObject.GetComponent<Button>()!;
            Tap(field);
            // The "x" is erased by the backspace, leaving "nobody." and a real token. That code is
            // well formed, so it is refused by the server's answer and not by its form.
            foreach (var c in "nobody.x\b" + code!.Split('.')[1])
            {
                host!.Input.QueueText(c);
            }

            host!.RunFrame();
            Assert.Equal("nobody." + code.Split('.')[1], popup.Entered);
            Tap(popup.UseButton!);
            RealTimeFrames.RunUntil(host, () => popup.Message == CloudSyncCodeExchange.NO_SAVE_MESSAGE);
            // The second installation hasn't played yet, so its marker is still unset.
            Assert.Null(Marker(second));

            // Counts quit requests instead of ending the process; exactly one is expected, after
            // the pop-up's delay. The handler is removed in the finally block because the event is
            // static.
            var quits = 0;
            Application.QuitRequested += Count;
            void Count() => quits++;
            try
            {
                // The added line break must be gone from the field after pasting.
                clipboard.text = code + "\n";
                Tap(popup.PasteButton!);
                Assert.Equal(code, popup.Entered);
                Tap(popup.UseButton!);
                RealTimeFrames.RunUntil(host, () => popup.Message == CloudSyncCodeExchange.ADOPTED_MESSAGE);
                Assert.Equal("level 5", Marker(second));
                host.RunSeconds(UICloudSync.QUIT_DELAY + 0.1f);
                Assert.Equal(1, quits);
            }
            finally
            {
                Application.QuitRequested -= Count;
            }
        }
        finally
        {
            Application.Clipboard = null;
        }
    }

    [Fact]
    public void With_the_real_save_server_progress_moves_only_with_the_code()
    {
        using var real = new RealSaveServer();
        var first = NewFolder();
        Open(first, real.Base);
        var firstId = User.GetId();
        Play("level 9");
        var code = CloudSyncCodeExchange.OwnCode();

        var second = NewFolder();
        Open(second, real.Base);
        Play("level 2");
        // User.Token is the second installation's token here, so this code pairs the first
        // player's id with a token that doesn't own it.
        Assert.Equal(SyncCodeOutcome.NotLoaded, Enter(firstId + "." + User.Token));
        Assert.Equal("level 2", Marker(second));
        Assert.Equal(SyncCodeOutcome.Adopted, Enter(code));
        Assert.Equal("level 9", Marker(second));

        // What the code replaced is kept apart, so taking on the code can be undone.
        var kept = Assert.Single(Directory.GetFiles(second, "save" + SaveManager.REPLACED_MARK + "*" + DefaultSaveWrapper.EXTENSION));
        // Load takes a save name without its extension, so the extension is cut from the kept
        // file's name.
        Assert.Equal("level 2", Marker(second, Path.GetFileNameWithoutExtension(kept)));

        Open(second, real.Base);
        Assert.Equal(firstId, User.GetId());
        Play("level 10");
        Open(first, real.Base);
        Assert.Equal("level 10", SaveController.GetSaveObject<SimpleStringSave>("marker").Value);
    }

    [Fact]
    public void Without_an_address_the_cloud_is_off_and_nothing_is_sent()
    {
        var manager = Open(NewFolder(), apiUrl: "");
        Play("level 2");
        Assert.False(manager.CloudManager.IsConfigured);
        // The code has an id and a 30-character token, so the outcome reported is the missing
        // cloud and not a malformed code.
        Assert.Equal(SyncCodeOutcome.CloudOff, Enter("abc." + new string('x', 30)));
        Assert.Equal(string.Empty, CloudSyncCodeExchange.OwnCode());
        // The counter covers both of the fake server's ports, so zero means that neither was
        // contacted.
        Assert.Equal(0, server.Requests);
        Assert.DoesNotContain(log.Errors, l => l.Contains("Cloud Save", StringComparison.Ordinal));
        Assert.DoesNotContain(log.All, l => l.Contains("initialized for user", StringComparison.Ordinal) || l.Contains("auto-discovered", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_uploads_what_is_pending()
    {
        var folder = NewFolder();
        Open(folder);
        var id = User.GetId();
        server.Fault = Fault.Status503;
        Play("level 3");
        // Zero, not null: the start-up pass had already stored the fresh save, and the failed
        // upload of "level 3" left that copy in place.
        Assert.Equal(0, server.StoredCount(id, "save"));

        server.Fault = Fault.None;
        SaveController.GetSaveObject<SimpleStringSave>("marker").Value = "level 4";
        SaveController.MarkAsSaveIsRequired();
        // The test neither saves nor runs a frame after this, so the local write and the upload
        // must both be complete when the call returns.
        host!.Runtime.SendApplicationQuit();

        // "level 3" took count 1 on disk only and "level 4" takes count 2, so the server goes from
        // 0 straight to 2.
        Assert.Equal(2, server.StoredCount(id, "save"));
        Assert.Equal("level 4", Marker(folder));
    }
}
