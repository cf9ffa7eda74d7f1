namespace Pinegrove;

/// <summary>A save record holding one int value.</summary>
public sealed class SimpleIntSave : ISaveObject
{
    [SaveField]
    private int value;

    public int Value
    {
        get => value;
        set => this.value = value;
    }

    public void OnBeforeSave()
    {
    }

    public override string ToString() => SaveJson.ToJson(this);
}
