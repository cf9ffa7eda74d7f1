namespace Pinegrove;

/// <summary>Makes a non-public field of a save record part of its stored text.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SaveFieldAttribute : Attribute
{
}
