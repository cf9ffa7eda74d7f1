/*
 * Sets a player's display name: the body is read, the name is cleaned against the naming rule, the
 * player in the route is authorised for writing, and only then is the name stored.
 */
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer.Community;

/// <summary>PUT /players/{userId}/name: the name a player shows under in the daily's table and the gallery.</summary>
public static class PlayerEndpoints
{
    public static void Map(RouteGroupBuilder community) => community.MapPut("/players/{userId}/name", SetName);

    static async Task<IResult> SetName(string userId, HttpContext context, SaveVault vault, ICommunityStore store, CancellationToken ct)
    {
        (NameRequest? body, IResult? refused) = await CommunityRequests.ReadAsync(context, CommunityJsonContext.Default.NameRequest, ct);
        if (refused is not null) return refused;
        if (DisplayNames.CleanName(body!.Name) is not { } name) return CommunityRequests.Error(StatusCodes.Status400BadRequest, DisplayNames.NameRule);
        (IResult? denied, _) = await CommunityRequests.AuthorizeAsync(userId, context.Request, vault, writes: true, ct);
        if (denied is not null) return denied;
        await store.SetNameAsync(userId, name, ct);
        // Sends back the trimmed name as it was stored, which can differ from what the client
        // sent.
        return Results.Json(new NameAnswer(name), CommunityJsonContext.Default.NameAnswer);
    }
}
