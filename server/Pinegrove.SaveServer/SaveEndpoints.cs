/*
 * Serves players' save files for download, upload and deletion, plus a health probe. The save
 * handlers first call Refuse, which checks both names and hashes the bearer token, then leave the
 * work to SaveVault and turn its SaveAccess into a status. GuardAndLog is middleware around the
 * rest of the pipeline: it maps exceptions to statuses, logs the request, and adds a JSON error
 * for routes marked CommunityRoute. The save handlers therefore let database errors and broken
 * connections escape to it, while Health answers for itself.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Pinegrove.SaveServer.Community;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer;

/// <summary>GET, POST and DELETE on {base}/{userId}/{fileName}, and /health.</summary>
public static class SaveEndpoints
{
    /// <summary>
    /// RequireRateLimiting finds the policy by this name, so the limiter has to register one under
    /// it.
    /// </summary>
    public const string RateLimitPolicy = "per-client";

    public static void Map(WebApplication app, SaveServerOptions options)
    {
        // The routes below start with a slash, so a trailing one is dropped here: "/saves/"
        // becomes "/saves".
        RouteGroupBuilder saves = app.MapGroup(options.BasePath.TrimEnd('/')).RequireRateLimiting(RateLimitPolicy);
        saves.MapGet("/{userId}/{fileName}", Download);
        saves.MapPost("/{userId}/{fileName}", Upload);
        saves.MapDelete("/{userId}/{fileName}", Delete);
        // Mapped on the app and not the group, so it sits outside the base path, and frequent
        // probes are not turned away by the limiter.
        app.MapGet("/health", Health).DisableRateLimiting();
    }

    static async Task<IResult> Download(string userId, string fileName, HttpRequest request, SaveVault vault, CancellationToken ct)
    {
        if (Refuse(userId, fileName, request, out byte[] tokenHash) is { } refused) return refused;
        (SaveAccess access, StoredSave? save) = await vault.DownloadAsync(userId, fileName, tokenHash, ct);
        // Ok without a save also ends here and gives 204 with no body.
        if (access != SaveAccess.Ok || save is null) return Answer(access);
        var payload = new CloudSavePayload { Json = save.Json, Metadata = Stamp(save) };
        return Results.Json(payload, SaveJsonContext.Plain.CloudSavePayload);
    }

    static async Task<IResult> Upload(string userId, string fileName, HttpContext context, SaveVault vault,
        IOptions<SaveServerOptions> options, CancellationToken ct)
    {
        if (Refuse(userId, fileName, context.Request, out byte[] tokenHash) is { } refused) return refused;
        if (!context.Request.HasJsonContentType()) return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        // The body is read as UTF-8 whatever it says; text in another encoding would be read wrong, so it is refused.
        if (!IsUtf8(context.Request.ContentType)) return Results.BadRequest();
        long limit = options.Value.MaxBodyBytes;
        // A chunked body has no Content-Length; null > limit is false, so it passes here and is
        // caught by the size limit set below.
        if (context.Request.ContentLength > limit) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // The feature turns read-only once reading has begun, and setting the limit then would
        // throw, so this has to come before the body is touched.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
        {
            sizeLimit.MaxRequestBodySize = limit;
        }

        CloudSavePayload? payload;
        try
        {
            payload = await JsonSerializer.DeserializeAsync(context.Request.Body, SaveJsonContext.Strict.CloudSavePayload, ct);
        }
        catch (JsonException)
        {
            return Results.BadRequest();
        }
        catch (BadHttpRequestException tooLong) when (tooLong.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when the body outgrows the limit while it is being read. Bad-request
            // exceptions with another status go on to GuardAndLog.
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        // One pattern refuses a null payload, missing or empty Json, missing metadata and negative
        // numbers; zero is allowed for both. Past it, metadata is known not to be null.
        if (payload is not { Json.Length: > 0, Metadata: { SaveCount: >= 0, TimestampUnix: >= 0 } metadata })
        {
            return Results.BadRequest();
        }

        var save = new StoredSave(payload.Json, metadata.TimestampUnix, metadata.SaveCount);
        (SaveAccess access, StoredSave? stored) = await vault.UploadAsync(userId, fileName, tokenHash, save, ct);
        // Handled before Answer, whose default arm would also send 409 but without the stored
        // save's stamp.
        if (access == SaveAccess.StoredIsNewer)
        {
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
        // Cancellation is let through, since a probe that hung up says nothing about the database;
        // any other exception means 503.
        try
        {
            await store.PingAsync(ct);
            return Results.Text("ok");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logs.CreateLogger("Pinegrove.SaveServer.Health").LogWarning("The database does not answer: {Error}", e.Message);
            return Results.Text("unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The answer for a bad name or a missing token, or null when the request may go on.</summary>
    static IResult? Refuse(string userId, string fileName, HttpRequest request, out byte[] tokenHash)
    {
        tokenHash = [];
        // Names are checked before the token, so a bad name gives 400 even when no token was sent.
        if (!SaveIdentity.IsValidName(userId) || !SaveIdentity.IsValidName(fileName)) return Results.BadRequest();
        if (SaveIdentity.TryHashBearerToken(request.Headers.Authorization, out tokenHash)) return null;
        // HTTP expects a 401 to name the scheme the client should use.
        request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Unauthorized();
    }

    /// <summary>
    /// Any value not named here becomes 409, so a new SaveAccess member would be reported as a
    /// conflict until it gets its own arm.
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

    /// <summary>
    /// A missing charset counts as UTF-8, so "application/json" passes and "application/json;
    /// charset=utf-16" does not. A header that cannot be parsed fails.
    /// </summary>
    static bool IsUtf8(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || type.Charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));

    /// <summary>Seconds a client is told to wait while the database is away.</summary>
    public const int RetryAfterSeconds = 10;

    /// <summary>
    /// One line per save request, written whatever happened: never the token, never the path, the user id only as
    /// a short hash. A database that does not answer gives 503 with Retry-After, a broken or stalled body its
    /// own status; both are told in that line, without a stack trace. Only a fault of the program logs one.
    /// </summary>
    public static async Task GuardAndLog(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        string? failure = null;
        Exception? fault = null;
        // The order of the catches matters. IsUnavailable looks through inner exceptions, so it
        // goes first. BadHttpRequestException is an IOException, so it must precede the
        // client-went-away case or its own status would be lost.
        try
        {
            await next(context);
        }
        catch (Exception e) when (DatabaseErrors.IsUnavailable(e))
        {
            failure = "the database does not answer: " + DatabaseErrors.OneLine(e);
            Answer(context, StatusCodes.Status503ServiceUnavailable);
            // Set after Answer, because Clear would wipe the header; once the response has
            // started, headers can no longer change.
            if (!context.Response.HasStarted) context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (BadHttpRequestException e)
        {
            failure = "bad request body: " + DatabaseErrors.OneLine(e);
            Answer(context, e.StatusCode);
        }
        catch (Exception e) when (e is IOException || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested))
        {
            // A cancellation without an aborted request does not land here but in the last catch,
            // as a fault.
            failure = "the client went away: " + DatabaseErrors.OneLine(e);
            Answer(context, StatusCodes.Status400BadRequest);
        }
        catch (Exception e)
        {
            // Only this branch sets fault, which makes LogRequest write an error with the
            // exception attached.
            fault = e;
            failure = "failed: " + DatabaseErrors.OneLine(e);
            Answer(context, StatusCodes.Status500InternalServerError);
        }
        finally
        {
            // Runs after the catch blocks, so the line shows the status they set.
            LogRequest(context, start, failure, fault);
        }
        // Save routes keep a bare status; only marked routes get a JSON reason. A started response
        // cannot take one.
        if (failure is not null && !context.Response.HasStarted && context.GetEndpoint()?.Metadata.GetMetadata<CommunityRoute>() is not null)
        {
            await context.Response.WriteAsJsonAsync(new ErrorAnswer(ReasonOf(context.Response.StatusCode)), CommunityJsonContext.Default.ErrorAnswer);
        }
    }

    /// <summary>What a player is told when a request of names, the daily or the gallery failed around its route.</summary>
    static string ReasonOf(int status) => status switch
    {
        StatusCodes.Status503ServiceUnavailable => "The server cannot reach its database; try again shortly.",
        StatusCodes.Status413PayloadTooLarge => "The request is too large.",
        < 500 => "The request did not arrive whole.",
        _ => "The server failed; try again later.",
    };

    static void Answer(HttpContext context, int status)
    {
        // A started response has already sent its status, so the connection is cut; the client
        // then sees a broken answer and not a short one that looks complete.
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
    }

    static void LogRequest(HttpContext context, long start, string? failure, Exception? fault)
    {
        ILogger logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Pinegrove.SaveServer.Requests");
        // A fileName route value marks a save request. Without one, only routes marked
        // CommunityRoute are logged, so a request such as /health leaves no line.
        if (context.GetRouteValue("fileName") is not string fileName)
        {
            // The route's pattern, never its values: ids and dates stay out of the log but for the user's short hash.
            if (context.GetEndpoint() is not RouteEndpoint { RoutePattern.RawText: { } route } endpoint
                || endpoint.Metadata.GetMetadata<CommunityRoute>() is null) return;
            double took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Only an id in the route is seen; for a player named in the body or the query,
            // LogHash is given null.
            string who = SaveIdentity.LogHash(context.GetRouteValue("userId") as string);
            // Success logs as information, a failure from outside the program as a warning, and a
            // fault as an error.
            logger.Log(failure is null ? LogLevel.Information : fault is null ? LogLevel.Warning : LogLevel.Error, fault,
                "{Method} {Route} user {User}: {Status} in {Milliseconds:0.0} ms{Failure}",
                context.Request.Method, route, who, context.Response.StatusCode, took, failure is null ? "" : ", " + failure);
            return;
        }
        // Requests with refused names are logged too, and such a name can hold any text from the
        // URL, so it is replaced.
        string file = SaveIdentity.IsValidName(fileName) ? fileName : "(invalid)";
        string user = SaveIdentity.LogHash(context.GetRouteValue("userId") as string);
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (failure is null)
        {
            logger.LogInformation("{Method} file {FileName} user {User}: {Status} in {Milliseconds:0.0} ms",
                context.Request.Method, file, user, context.Response.StatusCode, milliseconds);
            return;
        }
        logger.Log(fault is null ? LogLevel.Warning : LogLevel.Error, fault,
            "{Method} file {FileName} user {User}: {Status} in {Milliseconds:0.0} ms, {Failure}",
            context.Request.Method, file, user, context.Response.StatusCode, milliseconds, failure);
    }
}
