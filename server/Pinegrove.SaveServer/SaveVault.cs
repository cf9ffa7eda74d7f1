using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer;

public enum SaveAccess
{
    Ok,
    NotFound,
    /// <summary>The user id is bound to another token.</summary>
    Forbidden,
    /// <summary>The stored copy is newer than the upload, which was refused.</summary>
    StoredIsNewer,
}

/// <summary>The rules above the store: who may read and write a user id's files, and never newer with older.</summary>
public sealed class SaveVault(ISaveStore store)
{
    public async Task<(SaveAccess Access, StoredSave? Save)> DownloadAsync(
        string userId, string fileName, byte[] tokenHash, CancellationToken ct)
    {
        SaveLookup lookup = await store.GetAsync(userId, fileName, ct);
        if (lookup.OwnerHash is null) return (SaveAccess.NotFound, null);
        if (!SaveIdentity.SameToken(lookup.OwnerHash, tokenHash)) return (SaveAccess.Forbidden, null);
        return lookup.Save is null ? (SaveAccess.NotFound, null) : (SaveAccess.Ok, lookup.Save);
    }

    /// <summary>On <see cref="SaveAccess.StoredIsNewer"/> also gives the stored copy, so the caller can say what it holds.</summary>
    public async Task<(SaveAccess Access, StoredSave? Stored)> UploadAsync(
        string userId, string fileName, byte[] tokenHash, StoredSave save, CancellationToken ct)
    {
        // Reading first keeps the common case, a known user, off the write path of the owners table.
        byte[] owner = await store.GetOwnerAsync(userId, ct) ?? await store.BindOwnerAsync(userId, tokenHash, ct);
        if (!SaveIdentity.SameToken(owner, tokenHash)) return (SaveAccess.Forbidden, null);
        if (await store.PutUnlessNewerStoredAsync(userId, fileName, save, ct)) return (SaveAccess.Ok, null);
        SaveLookup stored = await store.GetAsync(userId, fileName, ct);
        return (SaveAccess.StoredIsNewer, stored.Save);
    }

    public async Task<SaveAccess> DeleteAsync(string userId, string fileName, byte[] tokenHash, CancellationToken ct)
    {
        byte[]? owner = await store.GetOwnerAsync(userId, ct);
        if (owner is null) return SaveAccess.NotFound;
        if (!SaveIdentity.SameToken(owner, tokenHash)) return SaveAccess.Forbidden;
        return await store.DeleteAsync(userId, fileName, ct) ? SaveAccess.Ok : SaveAccess.NotFound;
    }
}
