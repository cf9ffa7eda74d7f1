namespace Pinegrove;

/// <summary>Where save files live.</summary>
public interface ISaveWrapper
{
    void Init();

    /// <summary>The file of that name, never null: recovered, migrated or empty when nothing usable is there.</summary>
    SaveFile Load(string fileName);

    /// <summary>Writes the whole text; false when it did not reach the disk (the reason is logged).</summary>
    bool SaveRaw(string fileName, string text);

    void Delete(string fileName);

    bool UseThreads();

    void Configure(SaveWrapperConfig config);

    /// <summary>Why saving does not work at the moment, in a few words naming the place; null while it works.</summary>
    string? Problem => null;

    /// <summary>What the player is told, once, of damage met by the loads since the last call: null when there was none.</summary>
    string? TakeNotice() => null;
}

/// <summary>Backend settings handed over by the save module.</summary>
public sealed class SaveWrapperConfig
{
    public string WebGLPrefix { get; set; } = string.Empty;
}
