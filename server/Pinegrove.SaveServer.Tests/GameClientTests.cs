/*
 * Drives the game's cloud handler through downloads, uploads and a delete against a server on its
 * own SQLite file, and checks which installation may touch a save and which save wins.
 * InitializeAsync has to finish before the test, because Installation reads the server's address.
 * The handler answers through callbacks, so each helper starts a call and lets RunUntil run engine
 * frames until the callback has filled in the answer. Afterwards the server stops first, and only
 * then are the host and the folder with the database released.
 */
using System.Diagnostics;
using Pinegrove.Engine;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The game's own cloud client, on the engine's web requests, against the real server on loopback.</summary>
[Collection(GameCollection.Name)]
public sealed class GameClientTests : IAsyncLifetime, IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-client-");

    DirectoryInfo folder => folderScratch.Folder;
    readonly HeadlessHost host = new();
    RunningServer? server;

    public async Task InitializeAsync() => server = await RunningServer.OnSqliteAsync(folder.FullName);

    public async Task DisposeAsync()
    {
        // Still null when the start itself threw, and then there is nothing to stop.
        if (server is not null) await server.DisposeAsync();
    }

    public void Dispose()
    {
        host.Dispose();
        folderScratch.Dispose();
    }

    [Fact]
    public void A_second_installation_can_neither_read_nor_overwrite_the_first_ones_save_and_an_older_save_is_refused()
    {
        string user = RunningServer.NewUserId();
        CustomBackendCloudHandler first = Installation(user, RunningServer.NewToken());
        CustomBackendCloudHandler second = Installation(user, RunningServer.NewToken());
        CustomBackendCloudHandler elsewhere = Installation(RunningServer.NewUserId(), RunningServer.NewToken());
        string text = RunningServer.SaveText(5, 100);

        Assert.Equal(CloudDownloadStatus.NotFound, Download(first).Status);
        Assert.Equal(CloudUploadStatus.Uploaded, Upload(first, text, 5, 100));
        Assert.Equal((CloudDownloadStatus.Found, text, 100L, 5), Download(first));

        // Same user id, different token: the id belongs to the token that first uploaded under it,
        // so count 9 and time 900 do not help the second installation.
        Assert.Equal(CloudDownloadStatus.Failed, Download(second).Status);
        Assert.Equal(CloudUploadStatus.Failed, Upload(second, "{}", 9, 900));
        Assert.False(Delete(second));
        // Count 4 is below the stored 5 although time 200 is later than the stored 100, so a later
        // clock does not rescue a lower count.
        Assert.Equal(CloudUploadStatus.Refused, Upload(first, "{}", 4, 200));
        Assert.Equal((CloudDownloadStatus.Found, text, 100L, 5), Download(first));

        // Another user id sees no save at all, which is a different answer from the failure a
        // wrong token gets.
        Assert.Equal(CloudDownloadStatus.NotFound, Download(elsewhere).Status);
        Assert.True(Delete(first));
        Assert.Equal(CloudDownloadStatus.NotFound, Download(first).Status);
    }

    // The address as a player would paste it, with the trailing "/" the client trims.
    CustomBackendCloudHandler Installation(string user, string token) => new(server!.Saves.ToString(), user, token);

    (CloudDownloadStatus Status, string? Json, long? Time, int? Count) Download(CustomBackendCloudHandler handler)
    {
        (CloudDownloadStatus, string?, long?, int?)? answer = null;
        // The whole tuple is nullable, so an answer whose json and metadata are null still counts
        // as having arrived.
        handler.Download("save", (status, json, metadata) => answer = (status, json, metadata?.timestampUnix, metadata?.saveCount));
        RunUntil(() => answer != null);
        return answer!.Value;
    }

    CloudUploadStatus Upload(CustomBackendCloudHandler handler, string json, int count, long time)
    {
        CloudUploadStatus? answer = null;
        // The metadata takes the time first and the count second, the reverse of this helper's own
        // parameters.
        handler.Upload("save", json, new global::Pinegrove.SaveFileMetadata(time, count), status => answer = status);
        RunUntil(() => answer != null);
        return answer!.Value;
    }

    bool Delete(CustomBackendCloudHandler handler)
    {
        bool? answer = null;
        handler.Delete("save", ok => answer = ok);
        RunUntil(() => answer != null);
        return answer!.Value;
    }

    /// <summary>The client's answers arrive on the main loop: run frames in real time until one has.</summary>
    void RunUntil(Func<bool> answered)
    {
        for (var clock = Stopwatch.StartNew(); !answered(); Thread.Sleep(1))
        {
            // Checked before each frame, so a callback that never comes fails the test instead of
            // hanging it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the client got no answer in 15 s");
            host.RunFrame();
        }
    }
}
