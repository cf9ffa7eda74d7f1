/*
 * Answers save requests over real HTTP on a loopback port, keeping each save body in memory under
 * "user/file" and one owning token per user. Each request runs on its own task: it is counted and
 * recorded, the current fault is applied, and unless that fault has already replied, the save
 * protocol runs. A second, raw socket loop on another port accepts connections only to reset them.
 * Tests set the fault and read the results while requests run on other threads, hence the
 * concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Pinegrove.Tests.Cloud;

/// <summary>Ways the fake server can misbehave on the next requests.</summary>
public enum Fault
{
    None,
    /// <summary>
    /// The digits after "Status" are parsed out of the member's name and sent as the HTTP status,
    /// so renaming one of these changes or breaks its answer.
    /// </summary>
    Status404,
    Status500,
    Status503,
    Status401,
    Status403,
    Delay,
    /// <summary>
    /// Takes effect through the address that Base hands out; a request sent to Root under this
    /// fault is served as usual.
    /// </summary>
    Reset,
    BadJson,
    EmptyJson,
    NullMetadata,
    Redirect,
    /// <summary>A well-formed answer of 3 MiB, its length declared.</summary>
    Huge,
    /// <summary>The same sent in chunks, with no length declared.</summary>
    HugeStreamed,
}

/// <summary>
/// A save server on 127.0.0.1 that follows the client's protocol (GET, POST, DELETE on /saves/{user}/{file},
/// a bearer token bound to a user on its first write, 401 without a token, 403 for another one, 409 for an
/// older save count), and misbehaves on request.
/// </summary>
public sealed class FakeSaveServer : IDisposable
{
    private readonly LoopbackListener listener;
    private readonly System.Net.Sockets.TcpListener resetter = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, string> bodies = new();
    private readonly ConcurrentDictionary<string, string> owners = new();
    private readonly ConcurrentQueue<string> seen = new();
    private int requests;

    public FakeSaveServer()
    {
        listener = new LoopbackListener(ctx => _ = Task.Run(() => Answer(ctx)));
        resetter.Start();
        // The socket was created with port 0, so the system picks a free port, and its number can
        // be read only after Start.
        ResetRoot = $"http://127.0.0.1:{((IPEndPoint)resetter.LocalEndpoint).Port}/";
        _ = Reset();
    }

    public string Root => listener.Root;

    /// <summary>An address that accepts each connection, reads the request and resets the connection.</summary>
    public string ResetRoot { get; }

    /// <summary>The base address a client is given; under <see cref="Fault.Reset"/>, the resetting one.</summary>
    public string Base => (Fault == Fault.Reset ? ResetRoot : Root) + "saves";

    public Fault Fault { get; set; }

    /// <summary>How long a <see cref="Fault.Delay"/> holds the answer.</summary>
    public TimeSpan DelayBy { get; set; } = TimeSpan.FromSeconds(2);

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Method, path and authorization header of each request, in arrival order.</summary>
    public IReadOnlyCollection<string> Seen => seen;

    public string? Stored(string user, string file) => bodies.TryGetValue(user + "/" + file, out var b) ? b : null;

    /// <summary>
    /// Null means nothing is stored for this user and file; zero is the real count of a stored
    /// save.
    /// </summary>
    public int? StoredCount(string user, string file) =>
        Stored(user, file) is { } b ? JsonNode.Parse(b)!["metadata"]!["saveCount"]!.GetValue<int>() : null;

    /// <summary>Puts a copy in place as if some installation with this token had uploaded it.</summary>
    public void Put(string user, string file, string token, string saveText, long time, int count)
    {
        // Replaces any earlier owner, unlike a POST, which keeps the first one.
        owners[user] = token;
        // The time and count go into the envelope only, so a test can make them disagree with what
        // the save text says about itself.
        bodies[user + "/" + file] = new CloudSavePayload { json = saveText, metadata = new SaveFileMetadata(time, count) }.ToJson();
    }

    private async Task Reset()
    {
        while (true)
        {
            System.Net.Sockets.Socket socket;
            try
            {
                // Stopping the socket in Dispose makes a pending accept throw, which is how this
                // loop ends.
                socket = await resetter.AcceptSocketAsync();
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref requests);
            var buffer = new byte[256];
            try
            {
                // Waits for the first bytes, so the reset comes after the client has begun to send
                // its request.
                await socket.ReceiveAsync(buffer);
                // Lingering for zero seconds makes Close end the connection with a TCP reset
                // instead of an orderly shutdown.
                socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            }
            catch (System.Net.Sockets.SocketException)
            {
            }

            socket.Close();
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref requests);
        var request = ctx.Request;
        var response = ctx.Response;
        var authorization = request.Headers["Authorization"];
        seen.Enqueue(request.HttpMethod + " " + request.Url!.AbsolutePath + " " + authorization);
        // A client that has given up, or a listener already disposed, makes the reply throw; that
        // is dropped here so the discarded task doesn't fail.
        try
        {
            switch (Fault)
            {
                case Fault.Delay:
                    await Task.Delay(DelayBy);
                    break;
                case Fault.Redirect:
                    response.StatusCode = 302;
                    response.RedirectLocation = Root + "elsewhere";
                    response.Close();
                    return;
                case Fault.Status404 or Fault.Status500 or Fault.Status503 or Fault.Status401 or Fault.Status403:
                    response.StatusCode = int.Parse(Fault.ToString()["Status".Length..]);
                    response.Close();
                    return;
                case Fault.BadJson:
                    Reply(response, 200, "{\"json\": \"unterminated");
                    return;
                case Fault.EmptyJson:
                    Reply(response, 200, "{\"json\": \"\", \"metadata\": {\"timestampUnix\": 5, \"saveCount\": 9}}");
                    return;
                case Fault.NullMetadata:
                    Reply(response, 200, "{\"json\": \"{}\", \"metadata\": null}");
                    return;
                case Fault.Huge or Fault.HugeStreamed:
                    // 3 << 20 is 3,145,728 characters of one UTF-8 byte each, and the envelope
                    // adds a little more.
                    var huge = "{\"json\": \"" + new string('x', 3 << 20) + "\", \"metadata\": {\"timestampUnix\": 5, \"saveCount\": 9}}";
                    Reply(response, 200, huge, declareLength: Fault == Fault.Huge);
                    return;
            }

            Protocol(request, response, authorization);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private void Protocol(HttpListenerRequest request, HttpListenerResponse response, string? authorization)
    {
        // "/saves/abc/save" gives the parts saves, abc and save. Splitting comes before
        // unescaping, so an escaped slash inside a name can't add a part.
        var parts = request.Url!.AbsolutePath.Trim('/').Split('/');
        if (parts.Length != 3 || parts[0] != "saves")
        {
            Reply(response, 404, "");
            return;
        }

        var user = Uri.UnescapeDataString(parts[1]);
        var key = user + "/" + Uri.UnescapeDataString(parts[2]);
        var token = authorization is { } a && a.StartsWith("Bearer ", StringComparison.Ordinal) ? a["Bearer ".Length..] : null;
        if (token == null)
        {
            Reply(response, 401, "");
            return;
        }

        // A user without an owner passes with any token, so a GET for an unknown user ends in 404,
        // not 403.
        if (owners.TryGetValue(user, out var owner) && owner != token)
        {
            Reply(response, 403, "");
            return;
        }

        switch (request.HttpMethod)
        {
            case "GET":
                Reply(response, bodies.TryGetValue(key, out var body) ? 200 : 404, body ?? "");
                return;
            case "POST":
            {
                using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
                var text = reader.ReadToEnd();
                var count = JsonNode.Parse(text)!["metadata"]!["saveCount"]!.GetValue<int>();
                // Makes the count comparison and the write one step, so two simultaneous POSTs
                // can't both be judged against the same old copy.
                lock (bodies)
                {
                    // Only a higher stored count refuses: with 3 stored, a POST of 2 gets 409,
                    // while another 3 overwrites.
                    if (bodies.TryGetValue(key, out var old) && JsonNode.Parse(old)!["metadata"]!["saveCount"]!.GetValue<int>() > count)
                    {
                        Reply(response, 409, "");
                        return;
                    }

                    // Binds the user on the first accepted write and leaves an existing owner
                    // alone.
                    owners.TryAdd(user, token);
                    bodies[key] = text;
                }

                Reply(response, 200, "");
                return;
            }

            case "DELETE":
                // The owner entry stays, so the user remains bound to the same token after a
                // deletion.
                Reply(response, bodies.TryRemove(key, out _) ? 204 : 404, "");
                return;
        }

        Reply(response, 405, "");
    }

    /// <summary>
    /// Status and headers are set before the body is written, because they can't change once output
    /// has started.
    /// </summary>
    private static void Reply(HttpListenerResponse response, int status, string body, bool declareLength = true)
    {
        response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        response.ContentType = "application/json";
        if (declareLength)
        {
            response.ContentLength64 = bytes.Length;
        }
        else
        {
            response.SendChunked = true;
        }

        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose()
    {
        listener.Dispose();
        resetter.Stop();
    }
}
