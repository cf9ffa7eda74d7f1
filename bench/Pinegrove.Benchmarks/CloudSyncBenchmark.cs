using System.Net;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;

namespace Pinegrove.Benchmarks;

/// <summary>
/// What a cloud sync pass costs the main loop with the game's save of about forty records: preparing an
/// upload (the file's text and the request body), reading a downloaded copy and comparing it, and, for
/// scale, a whole upload to a server on 127.0.0.1 (most of it on the network layer, off the main loop).
/// </summary>
[MemoryDiagnoser]
public class CloudSyncBenchmark
{
    private const string TOKEN = "benchmark-token_abcdefghijklmnopqrstuvwxyz0";

    private readonly CloudSaveManager manager = new();
    private readonly CapturingCloud capturing = new();
    private SaveFile file = null!;
    private SaveFileMetadata localStamp = null!;
    private string cloudText = null!;
    private SaveFileMetadata cloudStamp = null!;
    private HttpListener listener = null!;
    private HeadlessHost host = null!;
    private CustomBackendCloudHandler handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        file = SaveBenchmark.BuildGameSave();
        file.MarkAsDirty();
        file.Flush(true);
        localStamp = CloudSaveManager.ExtractMetadata(file);
        cloudText = file.ToJson();
        cloudStamp = new SaveFileMetadata(localStamp.timestampUnix + 10, localStamp.saveCount + 1);
        manager.SetHandler(capturing);

        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Serve();
        host = new HeadlessHost();
        handler = new CustomBackendCloudHandler($"http://127.0.0.1:{port}/saves", "benchuser", TOKEN);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        listener.Close();
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            try
            {
                var ctx = await listener.GetContextAsync();
                await ctx.Request.InputStream.CopyToAsync(Stream.Null);
                ctx.Response.StatusCode = 204;
                ctx.Response.Close();
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    [Benchmark(Description = "main loop: prepare an upload (file text + body)")]
    public int PrepareUpload()
    {
        var length = 0;
        manager.SyncToCloud("save", file, _ => length = capturing.lastBody.Length);
        return length;
    }

    [Benchmark(Description = "main loop: read a downloaded copy and compare")]
    public CloudSyncResult ReadAndCompare() =>
        CloudSaveManager.Compare("save", file, localStamp, CloudDownloadStatus.Found, cloudText, cloudStamp);

    [Benchmark(Description = "whole upload on 127.0.0.1 (mostly off the main loop)")]
    public CloudUploadStatus UploadRoundTrip()
    {
        CloudUploadStatus? ok = null;
        handler.Upload("save", cloudText, localStamp, r => ok = r);
        handler.WaitForPending(TimeSpan.FromSeconds(5));
        while (ok == null)
        {
            host.RunFrame();
        }

        return ok.Value;
    }

    /// <summary>Builds the body as the HTTP handler does and answers at once, so only the main loop's work is timed.</summary>
    private sealed class CapturingCloud : ICloudSaveHandler
    {
        public string lastBody = string.Empty;

        public bool IsAvailable => true;

        public void Init()
        {
        }

        public void Download(string fileName, Action<CloudDownloadStatus, string?, SaveFileMetadata?> callback) =>
            callback(CloudDownloadStatus.NotFound, null, null);

        public void Upload(string fileName, string json, SaveFileMetadata metadata, Action<CloudUploadStatus> callback)
        {
            lastBody = new CloudSavePayload { json = json, metadata = metadata }.ToJson();
            callback(CloudUploadStatus.Uploaded);
        }

        public void Delete(string fileName, Action<bool> callback) => callback(true);
    }
}
