namespace Pinegrove;

/// <summary>A plain record kept in a save file under a key.</summary>
public interface ISaveObject
{
    /// <summary>Called just before the record is written, to copy live state into its fields.</summary>
    void OnBeforeSave();
}
