/*
 * Exercises CustomBackendCloudHandler with real HTTP requests to a local server that can be told
 * to misbehave. Handler builds one with a short timeout, and Download and UploadStatus start a
 * request, then run host frames until its callback has filled a local variable. Tests set the
 * server's fault before the request and afterwards read what it stored and saw. Cases that must
 * send nothing call the handler directly and expect the answer without a frame being run.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Cloud;

/// <summary>The HTTP handler against a fault server on 127.0.0.1: what each answer means, addresses, credentials, logs.</summary>
public sealed class CloudHandlerTests : IDisposable
{
    private const string USER = "a1b2c3d4e5f60718293a4b5c6d7e8f90";
    private const string TOKEN = "s3cr3t-T0ken_abcdefghijklmnopqrstuvwxyz012";
    /// <summary>
    /// Goes with the same user id as TOKEN, so a refusal can come from the token alone.
    /// </summary>
    private const string OTHER_TOKEN = "an0ther-T0ken_abcdefghijklmnopqrstuvwxyz01";

    private readonly FakeSaveServer server = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Releases in the reverse of the order the fields are created, so the host stops before the
    /// log capture and the server go away.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Just a null url falls back to the server's base; an empty string is passed on as it is,
    /// which the availability tests need. The half-second timeout lets the delay fault end quickly
    /// as a failure.
    /// </summary>
    private CustomBackendCloudHandler Handler(string? url = null, string user = USER, string token = TOKEN) =>
        new(url ?? server.Base, user, token) { RequestTimeout = TimeSpan.FromSeconds(0.5) };

    /// <summary>Runs frames in real time until the answer came (the requests are real).</summary>
    private void Await(Func<bool> answered) => RealTimeFrames.RunUntil(host, answered);

    private (CloudDownloadStatus status, string? json, SaveFileMetadata? metadata) Download(CustomBackendCloudHandler handler, string file = "save")
    {
        (CloudDownloadStatus, string?, SaveFileMetadata?)? answer = null;
        // The answer stays null until the callback runs, and that is the condition for running on.
        // A callback that never came would leave the wait to end on its own terms.
        handler.Download(file, (s, j, m) => answer = (s, j, m));
        Await(() => answer != null);
        return answer!.Value;
    }

    private bool Upload(CustomBackendCloudHandler handler, int count) => UploadStatus(handler, count) == CloudUploadStatus.Uploaded;

    private CloudUploadStatus UploadStatus(CustomBackendCloudHandler handler, int count)
    {
        CloudUploadStatus? status = null;
        // The time stamp is 100 for all uploads made here, so the save count alone tells two of
        // them apart.
        handler.Upload("save", "{\"containers\":[]}", new SaveFileMetadata(100, count), r => status = r);
        Await(() => status != null);
        return status!.Value;
    }

    [Theory]
    [InlineData(Fault.None, CloudDownloadStatus.Found)]
    [InlineData(Fault.Status404, CloudDownloadStatus.NotFound)]
    [InlineData(Fault.EmptyJson, CloudDownloadStatus.NotFound)]
    [InlineData(Fault.Status500, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Status503, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Status401, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Status403, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Delay, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Reset, CloudDownloadStatus.Failed)]
    [InlineData(Fault.BadJson, CloudDownloadStatus.Failed)]
    [InlineData(Fault.NullMetadata, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Redirect, CloudDownloadStatus.Failed)]
    [InlineData(Fault.Huge, CloudDownloadStatus.Failed)]
    [InlineData(Fault.HugeStreamed, CloudDownloadStatus.Failed)]
    public void Only_a_definite_answer_counts_as_no_cloud_copy_and_every_other_failure_is_a_failure(Fault fault, CloudDownloadStatus expected)
    {
        // A good copy is stored before the fault is set, so a failed or not-found result comes
        // from the answer and not from an empty server. Just a 404 or an empty JSON may be read as
        // having no copy; taking an error for that could let a local file overwrite a cloud one.
        server.Put(USER, "save", TOKEN, "{\"containers\":[]}", 200, 4);
        server.Fault = fault;

        var (status, json, metadata) = Download(Handler());

        Assert.Equal(expected, status);
        if (expected == CloudDownloadStatus.Found)
        {
            Assert.Equal("{\"containers\":[]}", json);
            Assert.Equal((200L, 4), (metadata!.timestampUnix, metadata.saveCount));
        }
        else
        {
            Assert.Null(json);
        }

        // The redirect is not followed: the token goes nowhere but the configured address.
        Assert.DoesNotContain(server.Seen, s => s.Contains("/elsewhere", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Status401)]
    [InlineData(Fault.Reset)]
    [InlineData(Fault.Redirect)]
    [InlineData(Fault.Delay)]
    public void An_upload_fails_on_any_failure(Fault fault)
    {
        server.Fault = fault;
        Assert.False(Upload(Handler(), 1));
        // Nothing was stored beforehand, so null shows that no part of the failed upload was kept.
        Assert.Null(server.Stored(USER, "save"));
    }

    [Fact]
    public void Requests_carry_the_token_as_a_bearer_credential_and_another_token_can_neither_read_nor_overwrite()
    {
        // The first upload ties this user's saves to TOKEN, which has to happen before the second
        // handler tries.
        Assert.True(Upload(Handler(), 3));
        Assert.Contains("POST /saves/" + USER + "/save Bearer " + TOKEN, server.Seen);

        var intruder = Handler(token: OTHER_TOKEN);
        Assert.Equal(CloudDownloadStatus.Failed, Download(intruder).status);
        // 99 is well above the stored 3, so the upload cannot be failing for being older.
        Assert.False(Upload(intruder, 99));
        Assert.Equal(3, server.StoredCount(USER, "save"));

        bool? deleted = null;
        intruder.Delete("save", ok => deleted = ok);
        Await(() => deleted != null);
        // Null would mean no answer yet, so this asserts a received refusal; the stored copy is
        // then checked as well.
        Assert.False(deleted);
        Assert.NotNull(server.Stored(USER, "save"));
    }

    [Fact]
    public void An_upload_older_than_the_stored_copy_is_refused_apart_from_other_failures()
    {
        Assert.True(Upload(Handler(), 5));
        // 4 is below the stored 5, which gives Refused. Below, 9 would be new enough, but the
        // server error makes it Failed, so callers can tell a newer cloud copy from a passing
        // fault.
        Assert.Equal(CloudUploadStatus.Refused, UploadStatus(Handler(), 4));
        Assert.Equal(5, server.StoredCount(USER, "save"));
        server.Fault = Fault.Status500;
        Assert.Equal(CloudUploadStatus.Failed, UploadStatus(Handler(), 9));
    }

    [Fact]
    public void Deleting_removes_the_copy_and_a_missing_copy_is_a_failed_delete()
    {
        Assert.True(Upload(Handler(), 1));
        var results = new List<bool>();
        Handler().Delete("save", results.Add);
        // Waits for the first delete before sending the second, because the expected order depends
        // on the copy being gone by then.
        Await(() => results.Count == 1);
        Handler().Delete("save", results.Add);
        Await(() => results.Count == 2);
        Assert.Equal([true, false], results);
    }

    [Fact]
    public void A_base_with_trailing_slashes_gives_the_same_addresses_as_one_without()
    {
        // Exactly one slash must stand between base and user, however many the base ends with.
        var expected = new Uri(server.Base + "/" + USER + "/save");
        Assert.Equal(expected, Handler(server.Base).AddressOf("save"));
        Assert.Equal(expected, Handler(server.Base + "/").AddressOf("save"));
        Assert.Equal(expected, Handler(server.Base + "//").AddressOf("save"));
    }

    [Theory]
    [InlineData("", USER, false)]
    [InlineData("   ", USER, false)]
    [InlineData("http://saves.example.org/saves", USER, false)]
    [InlineData("ftp://127.0.0.1/saves", USER, false)]
    [InlineData("not an address", USER, false)]
    [InlineData("https://saves.example.org/saves", USER, true)]
    [InlineData("http://localhost:5080/saves", USER, true)]
    [InlineData("http://[::1]:5080/saves", USER, true)]
    [InlineData("http://127.0.0.1:5080/saves", "", false)]
    [InlineData("http://127.0.0.1:5080/saves", "../other", false)]
    [InlineData("http://127.0.0.1:5080/saves", "a b", false)]
    [InlineData("http://127.0.0.1:5080/saves", "ü", false)]
    public void The_handler_is_available_only_with_a_safe_address_and_a_valid_user(string url, string user, bool available)
    {
        // Plain http passes just for the local machine, by name or loopback address, while https
        // passes for a remote host. The user id becomes part of the path, so empty ids and those
        // with dots and slashes, spaces or non-ASCII letters are turned down. AddressOf must agree
        // and give null whenever the handler is unavailable.
        Assert.Equal(available, Handler(url, user).IsAvailable);
        Assert.Equal(available, Handler(url, user).AddressOf("save") != null);
    }

    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public void User_ids_are_at_most_128_characters(int length, bool available) =>
        Assert.Equal(available, Handler(user: new string('a', length)).IsAvailable);

    [Fact]
    public void An_unavailable_handler_or_a_bad_file_name_answers_at_once_and_sends_nothing()
    {
        // The empty url makes this handler unavailable; the last two calls use a working handler
        // with file names that would change the path or add a query.
        var off = Handler("");
        var answers = new List<string>();
        off.Download("save", (s, _, _) => answers.Add(s.ToString()));
        off.Upload("save", "{}", new SaveFileMetadata(1, 1), status => answers.Add(status.ToString()));
        off.Delete("save", ok => answers.Add(ok.ToString()));
        Handler().Download("../save", (s, _, _) => answers.Add(s.ToString()));
        Handler().Upload("save?x=1", "{}", new SaveFileMetadata(1, 1), status => answers.Add(status.ToString()));

        // No frames are run in this test, so the five answers must have arrived inside the calls,
        // in call order.
        Assert.Equal(["Failed", "Failed", "False", "Failed", "Failed"], answers);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Logs_never_show_the_token_the_user_id_or_the_address_credentials_and_query()
    {
        // Puts a login and a query into an address that still leads to the test server, so the
        // handler has something to hide.
        var url = server.Root.Replace("http://", "http://someone:hunter2@", StringComparison.Ordinal) + "saves?key=abc";
        var handler = Handler(url);
        handler.Init();
        // The server error makes both requests fail, which brings failure messages into the check
        // as well as the start-up line.
        server.Fault = Fault.Status500;
        Download(handler);
        Upload(handler, 1);

        // The user appears as a short hash and the address without login and query, so the log
        // stays useful for telling installations apart.
        Assert.Contains(log.All, l => l.Contains("initialized for user '" + User.ShortHash(USER) + "' at " + server.Base, StringComparison.Ordinal));
        foreach (var secret in new[] { TOKEN, USER, "hunter2", "someone", "key=abc" })
        {
            Assert.DoesNotContain(log.All, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
