namespace Pinegrove.SaveServer.Storage;

/// <summary>Where saves and the id-to-token bindings live. Every method is safe to call from several
/// server instances at once.</summary>
public interface ISaveStore
{
    /// <summary>Creates the tables when they are missing.</summary>
    Task InitAsync(CancellationToken ct);

    Task<byte[]?> GetOwnerAsync(string userId, CancellationToken ct);

    /// <summary>Binds the id to the hash unless it is bound already; returns the hash it is bound to.</summary>
    Task<byte[]> BindOwnerAsync(string userId, byte[] tokenHash, CancellationToken ct);

    Task<SaveLookup> GetAsync(string userId, string fileName, CancellationToken ct);

    /// <summary>Stores the save unless the stored copy is newer, in one atomic step; false when refused.</summary>
    Task<bool> PutUnlessNewerStoredAsync(string userId, string fileName, StoredSave save, CancellationToken ct);

    /// <summary>False when there was no such file.</summary>
    Task<bool> DeleteAsync(string userId, string fileName, CancellationToken ct);

    /// <summary>Throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct);
}
