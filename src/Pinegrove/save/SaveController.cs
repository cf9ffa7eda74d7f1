using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The save service: owns the save manager, loads the files at start-up, writes dirty files on the autosave
/// period, when the application is paused or loses focus, and synchronously when it quits.
/// </summary>
public sealed class SaveController : Component
{
    public const string DEFAULT_FILE_NAME = "save";
    public const float INIT_TIMEOUT_SECONDS = 15.0f;
    public const float CLOUD_SYNC_INTERVAL = 300.0f;

    /// <summary>Real seconds between attempts to write while the data folder cannot be written.</summary>
    public const float RETRY_INTERVAL = 2.0f;

    public const string CANNOT_SAVE_MESSAGE = "Progress cannot be saved: ";

    /// <summary>Real seconds the message about a damaged save stays up.</summary>
    public const float DAMAGE_MESSAGE_SECONDS = 6f;

    /// <summary>Real seconds the quit path waits for uploads in flight; the files on disk are already written.</summary>
    public const float QUIT_UPLOAD_WAIT = 3.0f;

    private readonly SaveManager manager = new(GetWrapper());
    private readonly List<Action> afterExchange = new();
    private int exchangeDepth;

    /// <summary>Raised once, when the initial load has finished; the run's world holds the subscribers.</summary>
    public static event Action? OnSaveLoaded
    {
        add => GameWorld.Current.SaveLoaded += value;
        remove => GameWorld.Current.SaveLoaded -= value;
    }

    public static SaveController? Instance => GameWorld.Running?.SaveService;

    public static bool IsSaveLoaded => Instance is { } service && service.manager.IsSaveLoaded;

    public SaveManager Manager => manager;

    public static ISaveWrapper GetWrapper() => new DefaultSaveWrapper();

    public void Configure(SaveWrapperConfig config) => manager.Configure(config);

    /// <summary>Loads the files; ends when the initial load finished or timed out.</summary>
    public IEnumerator InitAsync(float autoSaveDelay, string[]? namedFiles)
    {
        GameWorld.Current.SaveService = this;
        var behavior = SceneObject.GetComponentInChildren<CloudSaveBehavior>(includeInactive: true);
        var handler = behavior?.GetConfiguredHandler();
        if (handler != null)
        {
            manager.CloudManager.SetHandler(handler);
            LogManager.Log("[Save Controller]: Cloud handler auto-discovered and configured", LogCategory.Systems);
        }

        manager.Init(DEFAULT_FILE_NAME, namedFiles, null);

        var elapsed = 0f;
        while (!manager.IsSaveLoaded)
        {
            if (elapsed < INIT_TIMEOUT_SECONDS)
            {
                yield return null;
                elapsed += Time.UnscaledDeltaTime;
            }
            else
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[Save Controller]: Init timed out after {0}s. Falling back to local save.", INIT_TIMEOUT_SECONDS));
                manager.ForceCompleteInit();
                break;
            }
        }

        TellOfDamage();
        manager.SyncPendingToCloud();
        LogManager.Log("[Save Controller]: Save loaded.", LogCategory.Systems);
        GameWorld.Current.RaiseSaveLoaded();

        if (autoSaveDelay > 0f)
        {
            StartRoutine(AutoSave(autoSaveDelay));
        }

        StartRoutine(CloudUploads());
        StartRoutine(RetryWhileFolderUnusable());
    }

    /// <summary>
    /// While the data folder cannot be written the player is told once, and dirty files are tried again
    /// every few seconds, so saving resumes by itself when the folder becomes usable.
    /// </summary>
    private IEnumerator RetryWhileFolderUnusable()
    {
        var wait = new WaitForSecondsRealtime(RETRY_INTERVAL);
        string? told = null;
        while (true)
        {
            var problem = manager.Wrapper.Problem;
            if (problem == null)
            {
                told = null;
            }
            else
            {
                if (problem != told && SystemMessage.IsRegistered)
                {
                    SystemMessage.ShowMessage(CANNOT_SAVE_MESSAGE + problem, 4f);
                    told = problem;
                }

                if (manager.HasDirtyFiles)
                {
                    manager.Save(false, true);
                }
            }

            yield return wait;
        }
    }

    /// <summary>
    /// Progress rebuilt from damaged files, or an identity made anew, is never a silent surprise: the player
    /// hears of it once, in one message (a second would replace the first).
    /// </summary>
    private void TellOfDamage()
    {
        var save = manager.Wrapper.TakeNotice();
        var identity = User.IdentityNotice();
        var notice = save != null && identity != null ? save + " " + identity : save ?? identity;
        if (notice != null && SystemMessage.IsRegistered)
        {
            SystemMessage.ShowMessage(notice, DAMAGE_MESSAGE_SECONDS);
        }
    }

    private IEnumerator AutoSave(float delay)
    {
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            yield return wait;
            manager.Save(false, true);
        }
    }

    private IEnumerator CloudUploads()
    {
        var wait = new WaitForSeconds(CLOUD_SYNC_INTERVAL);
        while (true)
        {
            yield return wait;
            manager.SyncPendingToCloud();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAndUpload();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveAndUpload();
        }
    }

    /// <summary>A window close may bring neither pause nor focus loss: what is dirty is written now.</summary>
    protected override void OnApplicationQuit()
    {
        if (manager.IsSaveLoaded)
        {
            manager.SaveOnQuit();
            manager.SyncPendingOnQuit(TimeSpan.FromSeconds(QUIT_UPLOAD_WAIT));
        }
    }

    private void SaveAndUpload()
    {
        if (!manager.IsSaveLoaded)
        {
            return;
        }

        manager.Save(false, true);
        manager.SyncPendingToCloud();
    }

    protected override void OnDestroy()
    {
        if (GameWorld.Running is { } world && world.SaveService == this)
        {
            world.SaveService = null;
            world.ClearSaveLoaded();
        }
    }

    // ---- static entry points ----

    public static T GetSaveObject<T>()
        where T : class, ISaveObject => GetSaveObject<T>(SaveKeyMap.KeyOf(typeof(T)));

    /// <summary>The record under the key in the default file.</summary>
    public static T GetSaveObject<T>(string key)
        where T : class, ISaveObject
    {
        var record = Instance?.manager.GetSaveObject<T>(key);
        return record ?? Detached<T>(key);
    }

    /// <summary>The record in a named file (loaded on first use); null without the service.</summary>
    public static T? GetSaveObject<T>(string fileName, string? key)
        where T : class, ISaveObject => Instance?.manager.GetSaveObject<T>(fileName, key);

    public static void MarkAsSaveIsRequired()
    {
        if (Instance is { } service)
        {
            service.manager.MarkAsSaveIsRequired();
        }
        else
        {
            GameWorld.Running?.DetachedSaveFile?.MarkAsDirty();
        }
    }

    /// <summary>A save pass over every loaded file; the task tells whether every write reached the disk.</summary>
    public static Task<bool> Save(bool forceSave = false, bool useThreads = true) =>
        Instance is { } service ? service.manager.Save(forceSave, useThreads) : Task.FromResult(false);

    /// <summary>
    /// Writes the dirty files at once on this thread, for changes a crash must not lose (mark them first);
    /// false when the service is not running or a write failed (the file stays dirty and later saves retry it).
    /// </summary>
    public static bool SaveNow()
    {
        var service = Instance;
        if (service is { exchangeDepth: > 0 })
        {
            // The exchange's end writes it together with the rest of the exchange.
            return true;
        }

        return service != null && service.manager.IsSaveLoaded && service.manager.SaveNow();
    }

    /// <summary>
    /// Opens an exchange: until the outermost one is disposed, immediate writes wait, so what is paid and what is
    /// granted reach the disk together in the one write its end makes (also when nothing inside asked for one).
    /// </summary>
    public static SaveExchange Exchange()
    {
        var service = Instance;
        if (service != null)
        {
            service.exchangeDepth++;
        }

        return new SaveExchange(service);
    }

    /// <summary>Runs <paramref name="callback"/> once the open exchange is written; at once when none is open.</summary>
    public static void WhenWritten(Action callback)
    {
        if (Instance is { exchangeDepth: > 0 } service)
        {
            service.afterExchange.Add(callback);
            return;
        }

        callback();
    }

    internal void EndExchange()
    {
        if (exchangeDepth == 0 || --exchangeDepth > 0)
        {
            return;
        }

        if (manager.IsSaveLoaded)
        {
            manager.SaveNow();
        }

        if (afterExchange.Count == 0)
        {
            return;
        }

        var callbacks = afterExchange.ToArray();
        afterExchange.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }
    }

    public static void SyncToCloud() => Instance?.manager.SyncPendingToCloud();

    public static SaveFile? GetFile(string fileName) => Instance?.manager.GetFile(fileName);

    public static void DeleteFile(string fileName) => Instance?.manager.DeleteFile(fileName);

    public static void DeleteSaveFile() => Instance?.manager.DeleteDefaultFile();

    public static SaveFile? GetSaveFileCopy() => Instance?.manager.GetDefaultFileCopy();

    public static void SaveCustom(SaveFile? saveFile, string? fileName) => Instance?.manager.SaveCustom(saveFile, fileName);

    public static void PresetsSave(string presetPath) => Instance?.manager.PresetsSave(presetPath);

    public static void Info() => Instance?.manager.Info();

    /// <summary>
    /// Without a running service (or before its load finished) records come from a file that lives only in
    /// memory, so callers keep working; nothing of it reaches the disk.
    /// </summary>
    private static T Detached<T>(string key)
        where T : class, ISaveObject
    {
        var world = GameWorld.Current;
        var file = world.DetachedSaveFile ??= NewDetachedFile();
        var reported = world.DetachedSaveKeys ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key))
        {
            LogManager.LogWarning("[Save Controller]: Not initialized; the record '" + key + "' is kept in memory only.", LogCategory.Systems);
        }

        return file.GetSaveObject<T>(key);
    }

    private static SaveFile NewDetachedFile()
    {
        var file = new SaveFile();
        file.Init();
        return file;
    }

    /// <summary>Forgets the records kept without a service (tests, a fresh start).</summary>
    internal static void ResetInMemory()
    {
        if (GameWorld.Running is { } world)
        {
            world.DetachedSaveFile = null;
            world.DetachedSaveKeys = null;
        }
    }
}
