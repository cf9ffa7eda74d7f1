namespace Pinegrove;

/// <summary>A save record holding one bool value.</summary>
public sealed class SimpleBoolSave : ISaveObject
{
    [SaveField]
    private bool value;

    public bool Value
    {
        get => value;
        set => this.value = value;
    }

    public void OnBeforeSave()
    {
    }

    public override string ToString() => SaveJson.ToJson(this);
}
