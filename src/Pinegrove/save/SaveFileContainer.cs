namespace Pinegrove;

/// <summary>One keyed slot of a save file: the record's text, and the record once something asked for it.</summary>
public sealed class SaveFileContainer
{
    [SaveField]
    private string key;

    [SaveField]
    private string? json;

    [NonSerialized]
    private bool restored;

    [NonSerialized]
    private ISaveObject? saveObject;

    /// <summary>A slot read from a file: text only, restored on first request.</summary>
    public SaveFileContainer(string key, string? json)
    {
        this.key = key;
        this.json = json;
    }

    /// <summary>A slot for a record created in this session.</summary>
    public SaveFileContainer(string key, ISaveObject saveObject)
    {
        this.key = key;
        this.saveObject = saveObject;
        restored = true;
    }

    // Used by the reader only.
    private SaveFileContainer()
    {
        key = string.Empty;
    }

    public string Key => key;

    public string? Json => json;

    public bool Restored => restored;

    public ISaveObject? SaveObject => saveObject;

    internal void Restore(ISaveObject record)
    {
        saveObject = record;
        restored = true;
    }

    /// <summary>Copies live state into the record and its text into the slot.</summary>
    internal void Flush()
    {
        if (!restored || saveObject == null)
        {
            return;
        }

        saveObject.OnBeforeSave();
        json = SaveJson.ToJson(saveObject);
    }
}
