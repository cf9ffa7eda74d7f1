namespace Pinegrove;

/// <summary>Gives a record type its key when the key map has no entry for it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SaveKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}
