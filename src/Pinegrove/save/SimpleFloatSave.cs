namespace Pinegrove;

/// <summary>A save record holding one float value.</summary>
public sealed class SimpleFloatSave : ISaveObject
{
    [SaveField]
    private float value;

    public float Value
    {
        get => value;
        set => this.value = value;
    }

    public void OnBeforeSave()
    {
    }

    public override string ToString() => SaveJson.ToJson(this);
}
