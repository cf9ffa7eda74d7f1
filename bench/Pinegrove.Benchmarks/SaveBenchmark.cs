/*
 * Times a save in two halves that meet at the snapshot. MainThread flushes the records and takes a
 * snapshot, while the worker benchmarks start from the one snapshot prepared in Setup and turn it
 * into text, with or without the disk write. BuildGameSave fills the file through keyed records
 * and also serves the cloud sync benchmark. The record classes at the end only hold fields, and
 * their OnBeforeSave methods are empty, so they add no work of their own to a flush.
 */
using BenchmarkDotNet.Attributes;

namespace Pinegrove.Benchmarks;

/// <summary>
/// Saving a file with the records the game holds: the part on the main thread (records copied into their
/// text and the file snapshotted) and the part on the worker (the document built and written to disk).
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private SaveFile file = null!;
    private SaveFileSnapshot snapshot = null!;
    private DefaultSaveWrapper wrapper = null!;
    private string folder = null!;
    private string text = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each setup its own folder, so runs don't meet each other's files and
        // Cleanup can delete the whole folder.
        folder = Path.Combine(Path.GetTempPath(), "pinegrove-save-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        wrapper = new DefaultSaveWrapper(folder);
        wrapper.Init();
        file = BuildGameSave();
        file.MarkAsDirty();
        // Flushed before the snapshot is taken, so that the snapshot carries the values
        // BuildGameSave has just set.
        file.Flush(true);
        snapshot = file.TakeSnapshot();
        text = SaveFileText.Write(snapshot);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    public int RecordCount => file.Containers.Count;

    [Benchmark(Description = "main thread: flush records + snapshot")]
    public object MainThread()
    {
        // Marked on each call, so that every iteration flushes a file flagged as changed whatever
        // state the previous flush left it in.
        file.MarkAsDirty();
        file.Flush(true);
        return file.TakeSnapshot();
    }

    /// <summary>
    /// Reads only the prepared snapshot, so no flush or snapshot cost enters the figure.
    /// </summary>
    [Benchmark(Description = "worker: build sealed document text")]
    public string WorkerSerialise() => SaveFileText.Write(snapshot, seal: true);

    /// <summary>
    /// Builds the text again before writing, so the cost of the write alone is this result minus
    /// that of WorkerSerialise.
    /// </summary>
    [Benchmark(Description = "worker: build text + durable write")]
    public bool WorkerSerialiseAndWrite() => wrapper.SaveRaw("save", SaveFileText.Write(snapshot, seal: true));

    /// <summary>About forty records of the kinds the finished game keeps.</summary>
    internal static SaveFile BuildGameSave()
    {
        // The calls below use 45 different keys: 5 single records, 4 power-ups, 10 effects, 4 gate
        // effects, 4 tutorials, 12 for skins and 6 more at the end.
        var f = new SaveFile();
        f.Init();
        // The returned record is filled in place and never handed back, so this relies on the file
        // keeping the same instance.
        var lives = f.GetSaveObject<BenchLivesSave>("Lives");
        lives.livesAmount = 4;
        lives.lastLifeRefillUnix = 1_700_000_000;
        f.GetSaveObject<BenchCurrencySave>("currency:0").amount = 12_450;
        var level = f.GetSaveObject<BenchLevelSave>("Pinegrove.LevelSave");
        level.displayLevelIndex = 57;
        level.realLevelIndex = 42;
        level.randomLevelsPlayed.AddRange([3, 17, 22, 8, 41]);
        // Asked for without setting anything, so this record keeps the defaults from its field
        // initialisers.
        f.GetSaveObject<BenchAudioSave>("audio");
        f.GetSaveObject<BenchHapticSave>("haptic");
        foreach (var pu in new[] { "FreezeTimer", "Hammer", "Magnet", "TNT" })
        {
            f.GetSaveObject<BenchPUSave>("powerUp_" + pu).amount = 3;
        }

        foreach (var effect in new[] { "Direction", "Layers", "Ice", "Star", "Chain", "Key", "Combined", "Bomb", "Rope", "Scissors" })
        {
            f.GetSaveObject<BenchEffectSave>("effect_" + effect).seen = true;
        }

        foreach (var effect in new[] { "Star", "Door", "Chain", "Ice" })
        {
            // The prefix keeps gate records apart from block records with the same effect name:
            // "gate_effect_Ice" and "effect_Ice" are two keys.
            f.GetSaveObject<BenchEffectSave>("gate_effect_" + effect);
        }

        foreach (var tutorial in new[] { "FirstLevelTutorial", "FreezeTutorial", "HammerTutorial", "MagnetTutorial" })
        {
            f.GetSaveObject<BenchTutorialSave>("TUTORIAL:" + tutorial).isFinished = true;
        }

        for (var i = 0; i < 6; i++)
        {
            // Skins 0 and 1 are unlocked and 2 to 5 are not, so "skin_1", selected below, is an
            // unlocked one.
            f.GetSaveObject<BenchSkinSave>("skin_" + i).isUnlocked = i < 2;
            // The same record type under a second key, which makes two records for each skin.
            f.GetSaveObject<BenchSkinSave>("Skin Store Product :" + i);
        }

        f.GetSaveObject<BenchSkinControllerSave>("Skin Controller Save").selectedSkinId = "skin_1";
        f.GetSaveObject<AdSave>("advertisement_forced_ad").ForcedAdDisabledUntil = -1;
        f.GetSaveObject<SimpleBoolSave>("iapGlobalSave");
        f.GetSaveObject<SimpleIntSave>("iap_NoAds");
        f.GetSaveObject<SimpleBoolSave>("CurrencyProduct_daily");
        f.GetSaveObject<SimpleLongSave>("TimerProduct_chest");
        return f;
    }
}

public sealed class BenchLivesSave : ISaveObject
{
    public int livesAmount;
    public long lastLifeRefillUnix;
    public bool infiniteLives;
    public long infiniteLivesUntilUnix;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchCurrencySave : ISaveObject
{
    public int amount;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchLevelSave : ISaveObject
{
    public int displayLevelIndex;
    public int realLevelIndex;
    public bool isPlayingRandomLevel;
    /// <summary>
    /// Starts at -1 because the int default, 0, would itself be a usable index.
    /// </summary>
    public int randomLevelIndex = -1;
    public List<int> randomLevelsPlayed = new();

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchAudioSave : ISaveObject
{
    /// <summary>
    /// BuildGameSave changes none of these fields, so the initialisers decide what the benchmark
    /// saves.
    /// </summary>
    public bool isMusicActive = true;
    public bool isSoundActive = true;
    public float musicVolume = 1f;
    public float soundVolume = 1f;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchHapticSave : ISaveObject
{
    public bool isActive = true;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchPUSave : ISaveObject
{
    public int amount;
    public bool isUnlocked;

    public void OnBeforeSave()
    {
    }
}

/// <summary>
/// Serves both block and gate effects. BuildGameSave sets the flag for the block ones and leaves it
/// false for the gate ones.
/// </summary>
public sealed class BenchEffectSave : ISaveObject
{
    public bool seen;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchTutorialSave : ISaveObject
{
    public bool isFinished;
    public int stage;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchSkinSave : ISaveObject
{
    public bool isUnlocked;

    public void OnBeforeSave()
    {
    }
}

public sealed class BenchSkinControllerSave : ISaveObject
{
    /// <summary>
    /// Null until a skin is chosen, and then the save key of that skin's record, such as "skin_1".
    /// </summary>
    public string? selectedSkinId;

    public void OnBeforeSave()
    {
    }
}
