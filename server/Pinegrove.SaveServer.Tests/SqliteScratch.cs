namespace Pinegrove.SaveServer.Tests;

/// <summary>A temporary folder for a SQLite server or store; the pooled connections are closed before it goes.</summary>
public sealed class SqliteScratch(string prefix) : IDisposable
{
    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory(prefix);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Folder.Delete(recursive: true);
    }
}
