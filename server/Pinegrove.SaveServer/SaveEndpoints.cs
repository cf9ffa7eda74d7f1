/*
 * Translates HTTP requests into SaveVault calls and their results into status codes. Map binds the
 * routes; the three save handlers each call Refuse first, which checks the names and yields the
 * token hash the vault needs, then turn the SaveAccess they get back into an answer. Health asks
 * the store directly, with no token. LogRequest is middleware that wraps the handlers and writes
 * its line once they have finished.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer;

/// <summary>GET, POST and DELETE on {base}/{userId}/{fileName}, and /health.</summary>
public static class SaveEndpoints
{
    /// <summary>
    /// The limiter set up in SaveServerApp registers its policy under this same constant, so the
    /// routes and the policy cannot drift apart.
    /// </summary>
    public const string RateLimitPolicy = "per-client";

    public static void Map(WebApplication app, SaveServerOptions options)
    {
        // "/saves/" becomes "/saves", and "/" becomes an empty prefix, which puts the routes at
        // the root.
        RouteGroupBuilder saves = app.MapGroup(options.BasePath.TrimEnd('/')).RequireRateLimiting(RateLimitPolicy);
        saves.MapGet("/{userId}/{fileName}", Download);
        saves.MapPost("/{userId}/{fileName}", Upload);
        saves.MapDelete("/{userId}/{fileName}", Delete);
        app.MapGet("/health", Health).DisableRateLimiting();
    }

    static async Task<IResult> Download(string userId, string fileName, HttpRequest request, SaveVault vault, CancellationToken ct)
    {
        // A null result means go on, and only then does tokenHash hold a real hash.
        if (Refuse(userId, fileName, request, out byte[] tokenHash) is { } refused) return refused;
        (SaveAccess access, StoredSave? save) = await vault.DownloadAsync(userId, fileName, tokenHash, ct);
        if (access != SaveAccess.Ok || save is null) return Answer(access);
        var payload = new CloudSavePayload { Json = save.Json, Metadata = Stamp(save) };
        return Results.Json(payload, SaveJsonContext.Plain.CloudSavePayload);
    }

    static async Task<IResult> Upload(string userId, string fileName, HttpContext context, SaveVault vault,
        IOptions<SaveServerOptions> options, CancellationToken ct)
    {
        if (Refuse(userId, fileName, context.Request, out byte[] tokenHash) is { } refused) return refused;
        if (!context.Request.HasJsonContentType()) return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        long limit = options.Value.MaxBodyBytes;
        // A chunked request has no ContentLength; comparing null gives false, so it passes here
        // and is held to the limit while the body is read.
        if (context.Request.ContentLength > limit) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // The limit can be changed only until reading of the body starts, so this must come before
        // deserializing.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
        {
            sizeLimit.MaxRequestBodySize = limit;
        }

        CloudSavePayload? payload;
        try
        {
            // Malformed JSON gives 400 and a body that outgrows the limit gives 413. The literal
            // "null" parses without error and is turned away by the next check.
            payload = await JsonSerializer.DeserializeAsync(context.Request.Body, SaveJsonContext.Plain.CloudSavePayload, ct);
        }
        catch (JsonException)
        {
            return Results.BadRequest();
        }
        catch (BadHttpRequestException tooLong) when (tooLong.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        // Zero is allowed and absent numbers default to it, so an empty metadata object passes as
        // count 0, time 0. A missing object, an empty text or a negative number gives 400.
        if (payload is not { Json.Length: > 0, Metadata: { SaveCount: >= 0, TimestampUnix: >= 0 } metadata })
        {
            return Results.BadRequest();
        }

        // The save's text is stored as received; it is not parsed, so any non-empty string is
        // accepted.
        var save = new StoredSave(payload.Json, metadata.TimestampUnix, metadata.SaveCount);
        (SaveAccess access, StoredSave? stored) = await vault.UploadAsync(userId, fileName, tokenHash, save, ct);
        if (access == SaveAccess.StoredIsNewer)
        {
            // The vault reads the stored copy after the refusal, so a delete in between leaves it
            // null; the 409 then carries no stamp.
            var answer = new StoredIsNewerAnswer { Metadata = stored is null ? null : Stamp(stored) };
            return Results.Json(answer, SaveJsonContext.Plain.StoredIsNewerAnswer, statusCode: StatusCodes.Status409Conflict);
        }
        return Answer(access);
    }

    static async Task<IResult> Delete(string userId, string fileName, HttpRequest request, SaveVault vault, CancellationToken ct)
    {
        if (Refuse(userId, fileName, request, out byte[] tokenHash) is { } refused) return refused;
        return Answer(await vault.DeleteAsync(userId, fileName, tokenHash, ct));
    }

    static async Task<IResult> Health(ISaveStore store, ILoggerFactory logs, CancellationToken ct)
    {
        try
        {
            await store.PingAsync(ct);
            return Results.Text("ok");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is left out of this catch because a caller that hangs up says nothing
            // about the database.
            logs.CreateLogger("Pinegrove.SaveServer.Health").LogWarning("The database does not answer: {Error}", e.Message);
            return Results.Text("unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The answer for a bad name or a missing token, or null when the request may go on.</summary>
    static IResult? Refuse(string userId, string fileName, HttpRequest request, out byte[] tokenHash)
    {
        tokenHash = [];
        // Names are checked before the token, so a bad name gives 400 even when the token is
        // missing too.
        if (!SaveIdentity.IsValidName(userId) || !SaveIdentity.IsValidName(fileName)) return Results.BadRequest();
        if (SaveIdentity.TryHashBearerToken(request.Headers.Authorization, out tokenHash)) return null;
        // HTTP requires a 401 to name the scheme the client should use.
        request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Unauthorized();
    }

    /// <summary>
    /// Upload answers StoredIsNewer itself, with a body. The default arm gives a bare 409 to that
    /// and to any value added to SaveAccess without an arm here.
    /// </summary>
    static IResult Answer(SaveAccess access) => access switch
    {
        SaveAccess.Ok => Results.NoContent(),
        SaveAccess.NotFound => Results.NotFound(),
        SaveAccess.Forbidden => Results.StatusCode(StatusCodes.Status403Forbidden),
        _ => Results.Conflict(),
    };

    static SaveFileMetadata Stamp(StoredSave save) =>
        new() { TimestampUnix = save.TimestampUnix, SaveCount = save.SaveCount };

    /// <summary>One line per save request: never the token, never the path, the user id only as a short hash.</summary>
    public static async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        // The status is known only after the rest of the pipeline has run. If that throws, no line
        // is written here.
        await next(context);
        // Only the save routes have a fileName value, so /health and unmatched paths are not
        // logged. The limiter runs inside this middleware, so its 429 answers are.
        if (context.GetRouteValue("fileName") is not string fileName) return;
        ILogger logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Pinegrove.SaveServer.Requests");
        // An invalid name is replaced, so arbitrary text from the URL does not reach the log.
        logger.LogInformation("{Method} file {FileName} user {User}: {Status} in {Milliseconds:0.0} ms",
            context.Request.Method, SaveIdentity.IsValidName(fileName) ? fileName : "(invalid)",
            SaveIdentity.LogHash(context.GetRouteValue("userId") as string), context.Response.StatusCode,
            Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
