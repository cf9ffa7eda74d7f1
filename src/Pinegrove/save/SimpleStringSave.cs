namespace Pinegrove;

/// <summary>A save record holding one string value.</summary>
public sealed class SimpleStringSave : ISaveObject
{
    [SaveField]
    private string? value;

    public string? Value
    {
        get => value;
        set => this.value = value;
    }

    public void OnBeforeSave()
    {
    }

    public override string ToString() => SaveJson.ToJson(this);
}
