namespace Pinegrove.SaveServer.Storage;

/// <summary>One stored save: the file's text and its stamp.</summary>
public sealed record StoredSave(string Json, long TimestampUnix, int SaveCount)
{
    /// <summary>The game's comparison: the count first, then the time; equal stamps are not newer.</summary>
    public bool IsNewerThan(long timestampUnix, int saveCount) =>
        SaveCount > saveCount || (SaveCount == saveCount && TimestampUnix > timestampUnix);
}

/// <summary>The owner of a user id (the token hash it is bound to, absent when unbound) and the file, when there is one.</summary>
public readonly record struct SaveLookup(byte[]? OwnerHash, StoredSave? Save);
