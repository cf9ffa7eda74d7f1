using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Pinegrove.SaveServer.Community;

/// <summary>Marks the routes of names, the daily and the gallery, whose refusals carry a reason to show.</summary>
public sealed class CommunityRoute
{
    public static readonly CommunityRoute Instance = new();
}

/// <summary>What every route of names, the daily and the gallery does alike: reading a bounded JSON body,
/// checking the player's token as the saves check it, and answering a refusal with its reason.</summary>
public static class CommunityRequests
{
    /// <summary>The largest body these routes read: a level code of 16 KB or 500 drags fit well inside.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Seconds a client is told to wait while the verifier is full.</summary>
    public const int BusyRetrySeconds = 2;

    public const string Busy = "The server is busy; try again in a moment.";

    public static IResult Error(int status, string reason) =>
        Results.Json(new ErrorAnswer(reason), CommunityJsonContext.Default.ErrorAnswer, statusCode: status);

    /// <summary>A refusal that tells the client when to come back.</summary>
    public static IResult Later(HttpContext context, int status, int seconds, string reason)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
        return Error(status, reason);
    }

    /// <summary>The body as <typeparamref name="T"/>, or the refusal: not JSON, malformed, a member missing,
    /// twice or of the wrong type (400), or too large (413).</summary>
    public static async Task<(T? Body, IResult? Refused)> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type, CancellationToken ct)
        where T : class
    {
        HttpRequest request = context.Request;
        if (!request.HasJsonContentType()) return (null, Error(StatusCodes.Status400BadRequest, "The request must be JSON."));
        if (request.ContentLength > MaxBodyBytes) return (null, TooLarge());
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxBodyBytes;
        try
        {
            T? body = await JsonSerializer.DeserializeAsync(request.Body, type, ct);
            return body is null ? (null, Malformed()) : (body, null);
        }
        catch (JsonException)
        {
            return (null, Malformed());
        }
        catch (BadHttpRequestException tooLong) when (tooLong.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge());
        }
    }

    /// <summary>The refusal for a user id or token that may not act as the id, or null when it may. A writing
    /// route binds an unbound id to the token, as a first upload does; a reading one finds it unbound
    /// (<paramref name="bound"/> false).</summary>
    public static async Task<(IResult? Refused, bool Bound)> AuthorizeAsync(string? userId, HttpRequest request, SaveVault vault,
        bool writes, CancellationToken ct)
    {
        if (!SaveIdentity.IsValidName(userId)) return (Error(StatusCodes.Status400BadRequest, "That is not a player id."), false);
        if (!SaveIdentity.TryHashBearerToken(request.Headers.Authorization, out byte[] tokenHash))
        {
            request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return (Error(StatusCodes.Status401Unauthorized, "This installation's token is missing or not valid."), false);
        }
        SaveAccess access = writes ? await vault.ClaimAsync(userId!, tokenHash, ct) : await vault.CheckAsync(userId!, tokenHash, ct);
        return access switch
        {
            SaveAccess.Ok => (null, true),
            SaveAccess.NotFound => (null, false),
            _ => (Error(StatusCodes.Status403Forbidden, "That player id belongs to another installation."), false),
        };
    }

    /// <summary>The one value of a query parameter: null when absent, false when given more than once.</summary>
    public static bool TryQuery(HttpRequest request, string name, out string? value)
    {
        Microsoft.Extensions.Primitives.StringValues values = request.Query[name];
        value = values.Count == 1 ? values[0] : null;
        return values.Count <= 1;
    }

    static IResult Malformed() => Error(StatusCodes.Status400BadRequest, "The request is not in the form this server reads.");

    static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, "The request is too large.");
}
