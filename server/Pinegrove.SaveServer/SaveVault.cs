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
        if (await ClaimAsync(userId, tokenHash, ct) != SaveAccess.Ok) return (SaveAccess.Forbidden, null);
        if (await store.PutUnlessNewerStoredAsync(userId, fileName, save, ct)) return (SaveAccess.Ok, null);
        SaveLookup stored = await store.GetAsync(userId, fileName, ct);
        return (SaveAccess.StoredIsNewer, stored.Save);
    }

    /// <summary>Whether the token may write as the id, binding the id to it when nobody has yet: the first
    /// writer owns the id, whether it first wrote a save, a name, a result or a level.</summary>
    public async Task<SaveAccess> ClaimAsync(string userId, byte[] tokenHash, CancellationToken ct)
    {
        // Reading first keeps the common case, a known user, off the write path of the owners table.
        byte[] owner = await store.GetOwnerAsync(userId, ct) ?? await store.BindOwnerAsync(userId, tokenHash, ct);
        return SaveIdentity.SameToken(owner, tokenHash) ? SaveAccess.Ok : SaveAccess.Forbidden;
    }

    /// <summary>Whether the token may read as the id: <see cref="SaveAccess.NotFound"/> for an id nobody wrote.</summary>
    public async Task<SaveAccess> CheckAsync(string userId, byte[] tokenHash, CancellationToken ct)
    {
        byte[]? owner = await store.GetOwnerAsync(userId, ct);
        if (owner is null) return SaveAccess.NotFound;
        return SaveIdentity.SameToken(owner, tokenHash) ? SaveAccess.Ok : SaveAccess.Forbidden;
    }

    public async Task<SaveAccess> DeleteAsync(string userId, string fileName, byte[] tokenHash, CancellationToken ct)
    {
        SaveAccess access = await CheckAsync(userId, tokenHash, ct);
        if (access != SaveAccess.Ok) return access;
        return await store.DeleteAsync(userId, fileName, ct) ? SaveAccess.Ok : SaveAccess.NotFound;
    }
}
