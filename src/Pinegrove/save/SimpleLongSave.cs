namespace Pinegrove;

/// <summary>A save record holding one long value.</summary>
public sealed class SimpleLongSave : ISaveObject
{
    [SaveField]
    private long value;

    public long Value
    {
        get => value;
        set => this.value = value;
    }

    public void OnBeforeSave()
    {
    }

    public override string ToString() => SaveJson.ToJson(this);
}
