using System.Collections;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The save server's daily and gallery routes over HTTP, as this installation (its id and its token as a bearer
/// credential). The routes sit beside the save folder: the cloud address "https://host/saves" gives "https://host".
/// Plain http only on this computer; redirects are not followed; every answer is bounded in time and size, and
/// every callback runs on the main loop exactly once.
/// </summary>
public sealed class GameServer
{
    public const float REQUEST_TIMEOUT = 10f;

    /// <summary>The largest answer read: a page of the gallery or a level's code is far smaller.</summary>
    public const long MAX_ANSWER_BYTES = 256 * 1024;

    private readonly Uri root;
    private readonly string token;

    private GameServer(Uri root, string userId, string token)
    {
        this.root = root;
        UserId = userId;
        this.token = token;
    }

    public string UserId { get; }

    /// <summary>How long one request may take; the tests shorten it.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(REQUEST_TIMEOUT);

    /// <summary>The server for a cloud address, or none when the address is empty or not one the game may use.</summary>
    public static GameServer? For(string? cloudUrl, string userId, string token)
    {
        var text = (cloudUrl ?? string.Empty).Trim().TrimEnd('/');
        if (text.Length == 0 || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || !string.IsNullOrEmpty(uri.Fragment)
            || (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            || !CloudSyncCode.IsValidName(userId) || !CloudSyncCode.IsValidToken(token))
        {
            return null;
        }

        var builder = new UriBuilder(uri) { Query = string.Empty };
        var path = builder.Path.TrimEnd('/');
        var cut = path.LastIndexOf('/');
        builder.Path = cut <= 0 ? "/" : path[..cut] + "/";
        return new GameServer(builder.Uri, userId, token);
    }

    /// <summary>The address of a route below the root, for example "daily/2027-01-04/leaderboard".</summary>
    public Uri AddressOf(string route) => new(root, route);

    /// <summary>The path piece for the player's id, escaped.</summary>
    public string EscapedUserId => Uri.EscapeDataString(UserId);

    /// <summary>Sends a request; the answer (or the failure) comes back on the main loop.</summary>
    public void Send(HttpMethod method, string route, string? body, Action<ServerAnswer> answered)
    {
        var request = WebRequest.Send(method, AddressOf(route), RequestTimeout, body, token, followRedirects: false, MAX_ANSWER_BYTES);
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            request.Wait(RequestTimeout + TimeSpan.FromSeconds(1));
            Finish(request, answered);
            return;
        }

        runtime.Routines.Start(Await(request, answered));
    }

    /// <summary>A JSON body with "userId" and the given members, written without reflection.</summary>
    public string Body(Action<Utf8JsonWriter>? members = null) => Json(w =>
    {
        w.WriteString("userId", UserId);
        members?.Invoke(w);
    });

    /// <summary>One JSON object with the members the action writes.</summary>
    public static string Json(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static IEnumerator Await(WebRequest request, Action<ServerAnswer> answered)
    {
        yield return request;
        Finish(request, answered);
    }

    private static void Finish(WebRequest request, Action<ServerAnswer> answered)
    {
        ServerAnswer answer;
        try
        {
            answer = new ServerAnswer(request.StatusCode, request.StatusCode == 0 ? null : request.ResponseText);
        }
        finally
        {
            request.Dispose();
        }

        answered(answer);
    }
}
