/*
 * Runs the level gallery: publishing, paged listing, fetching one level, and counting plays and
 * likes. Publish makes its cheaper checks first and only then has the referee solve the code
 * through the verifier; a level is stored only if that verdict accepts it. Play and Like share
 * PlayerAsync to read and authorise the caller, while Publish and Play draw on hourly allowances
 * through RefuseOverLimitAsync. NewId makes the ids, and IsValidId screens incoming ones before
 * the store is asked. Levels sent to clients by List and Get are shaped by Item.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer.Community;

/// <summary>Players' levels: published once each after the server has solved them, listed, played and liked.</summary>
public static class GalleryEndpoints
{
    public const int PageSize = 20;
    /// <summary>
    /// Also keeps the offset in List well inside an int: (100,000 - 1) * 20 = 1,999,980.
    /// </summary>
    public const int MaxPage = 100_000;
    public const int MaxCodeBytes = 16 * 1024;
    public const string NoSuchLevel = "There is no such level.";
    public const string AlreadyLiked = "You already like this level.";

    /// <summary>
    /// Exactly 32 characters, so five random bits pick one without bias. NewId's mask of 31 depends
    /// on that length.
    /// </summary>
    const string Alphabet = "abcdefghijklmnopqrstuvwxyz234567";
    /// <summary>
    /// Twelve characters use 60 of the 64 bits NewId draws; a longer id would run out of random
    /// bits.
    /// </summary>
    const int IdLength = 12;

    public static void Map(RouteGroupBuilder community)
    {
        community.MapPost("/levels", Publish);
        community.MapGet("/levels", List);
        community.MapGet("/levels/{id}", Get);
        community.MapPost("/levels/{id}/plays", Play);
        community.MapPost("/levels/{id}/likes", Like);
    }

    static async Task<IResult> Publish(HttpContext context, SaveVault vault, ICommunityStore store, IBoardReferee referee,
        BoardVerifier verifier, TimeProvider clock, IOptions<SaveServerOptions> options, CancellationToken ct)
    {
        (PublishRequest? body, IResult? refused) = await CommunityRequests.ReadAsync(context, CommunityJsonContext.Default.PublishRequest, ct);
        if (refused is not null) return refused;
        (IResult? denied, _) = await CommunityRequests.AuthorizeAsync(body!.UserId, context.Request, vault, writes: true, ct);
        if (denied is not null) return denied;
        if (DisplayNames.CleanTitle(body.Title) is not { } title) return CommunityRequests.Error(StatusCodes.Status400BadRequest, DisplayNames.TitleRule);
        // Trimmed before hashing, so surrounding white space does not make the same code look new.
        string code = (body.Code ?? "").Trim();
        // The limit counts UTF-8 bytes, not characters, so a code with non-ASCII text reaches it
        // sooner.
        if (Encoding.UTF8.GetByteCount(code) > MaxCodeBytes)
        {
            return CommunityRequests.Error(StatusCodes.Status413PayloadTooLarge, "A level code is at most 16 KB.");
        }
        SaveServerOptions settings = options.Value;
        // The use is taken here, before the duplicate check and the solve, so a publish refused
        // further down still counts against the hour.
        if (await RefuseOverLimitAsync(context, store, clock, body.UserId!, "publish", settings.PublishesPerHour, ct) is { } tooMany)
        {
            return tooMany;
        }
        byte[] codeHash = SHA256.HashData(Encoding.UTF8.GetBytes(code));
        // Spares the solver when the code is already stored. Two requests with the same code can
        // both get past this point, so AddLevelAsync has the final word.
        if (await store.HasCodeAsync(codeHash, ct)) return Published();

        // Two limits apply: the state cap is passed to the referee, and the time budget is kept by
        // the verifier.
        Verified<PublishVerdict> check = await verifier.RunAsync(cancel => referee.Check(code, settings.SolveStateCap, cancel),
            TimeSpan.FromMilliseconds(settings.SolveBudgetMs), ct);
        // Saturated says nothing about the level, so the player may retry; a time-out below is
        // answered as a refusal of the level itself.
        if (check.State == VerifierState.Saturated)
        {
            return CommunityRequests.Later(context, StatusCodes.Status503ServiceUnavailable, CommunityRequests.BusyRetrySeconds, CommunityRequests.Busy);
        }
        if (check.State == VerifierState.TimedOut)
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest,
                $"Unknown: gave up after {settings.SolveBudgetMs / 1000.0:0.#} s of search");
        }
        // Read only after the saturated and timed-out states have returned, since those carry no
        // verdict to act on.
        PublishVerdict verdict = check.Value;
        if (!verdict.Accepted) return CommunityRequests.Error(StatusCodes.Status400BadRequest, verdict.Reason);

        // Branching is rounded to one decimal before it is stored, so the answer below and later
        // listings show the same figure.
        var level = new StoredLevel(NewId(), code, codeHash, title, body.UserId!, verdict.Shortest, Math.Round(verdict.Branching, 1),
            clock.GetUtcNow().ToUnixTimeMilliseconds());
        // False gets the same 409 as the earlier duplicate check, which covers a code stored while
        // this one was being solved.
        if (!await store.AddLevelAsync(level, ct)) return Published();
        return Results.Json(new PublishAnswer(level.Id, level.Shortest, level.Branching), CommunityJsonContext.Default.PublishAnswer,
            statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> List(HttpContext context, ICommunityStore store, CancellationToken ct)
    {
        // A missing sort falls back to "new" and a missing page to "1"; TryQuery returning false
        // is refused outright.
        if (!CommunityRequests.TryQuery(context.Request, "sort", out string? sortText)
            || !TryParseSort(sortText ?? "new", out LevelSort sort))
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest, "Levels are sorted by new, plays or hard.");
        }
        if (!CommunityRequests.TryQuery(context.Request, "page", out string? pageText) || !TryParsePage(pageText ?? "1", out int page))
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest, $"Pages are numbered from 1 to {MaxPage}.");
        }
        (IReadOnlyList<LevelListing> levels, int total) = await store.ListLevelsAsync(sort, (page - 1) * PageSize, PageSize, ct);
        // Rounds up: 40 levels give 59 / 20 = 2 pages and 41 give 60 / 20 = 3. None gives 0,
        // raised to 1. A page past the last is not refused.
        int pages = Math.Max(1, (total + PageSize - 1) / PageSize);
        return Results.Json(new LevelsAnswer(sortText ?? "new", page, pages, levels.Select(Item).ToList()),
            CommunityJsonContext.Default.LevelsAnswer);
    }

    static async Task<IResult> Get(string id, ICommunityStore store, CancellationToken ct)
    {
        // A malformed id never reaches the store and gets the same 404 as an unknown one.
        LevelListing? level = IsValidId(id) ? await store.GetLevelAsync(id, ct) : null;
        return level is null
            ? CommunityRequests.Error(StatusCodes.Status404NotFound, NoSuchLevel)
            : Results.Json(Item(level), CommunityJsonContext.Default.LevelItem);
    }

    static async Task<IResult> Play(string id, HttpContext context, SaveVault vault, ICommunityStore store, TimeProvider clock,
        IOptions<SaveServerOptions> options, CancellationToken ct)
    {
        if (!IsValidId(id)) return CommunityRequests.Error(StatusCodes.Status404NotFound, NoSuchLevel);
        (string? userId, IResult? refused) = await PlayerAsync(context, vault, ct);
        if (refused is not null) return refused;
        // Taken before the level is looked up, so a play of an unknown level uses up allowance
        // too.
        if (await RefuseOverLimitAsync(context, store, clock, userId!, "play", options.Value.PlaysPerHour, ct) is { } tooMany) return tooMany;
        int? plays = await store.AddPlayAsync(id, ct);
        return plays is { } count
            ? Results.Json(new PlaysAnswer(count), CommunityJsonContext.Default.PlaysAnswer)
            : CommunityRequests.Error(StatusCodes.Status404NotFound, NoSuchLevel);
    }

    static async Task<IResult> Like(string id, HttpContext context, SaveVault vault, ICommunityStore store, CancellationToken ct)
    {
        if (!IsValidId(id)) return CommunityRequests.Error(StatusCodes.Status404NotFound, NoSuchLevel);
        (string? userId, IResult? refused) = await PlayerAsync(context, vault, ct);
        if (refused is not null) return refused;
        LikeOutcome outcome = await store.AddLikeAsync(id, userId!, ct);
        // Any result other than the two named is answered as a missing level.
        return outcome.Result switch
        {
            LikeResult.Liked => Results.Json(new LikesAnswer(outcome.Likes), CommunityJsonContext.Default.LikesAnswer),
            LikeResult.AlreadyLiked => CommunityRequests.Error(StatusCodes.Status409Conflict, AlreadyLiked),
            _ => CommunityRequests.Error(StatusCodes.Status404NotFound, NoSuchLevel),
        };
    }

    /// <summary>The player a play or like is from, checked against the token.</summary>
    static async Task<(string? UserId, IResult? Refused)> PlayerAsync(HttpContext context, SaveVault vault, CancellationToken ct)
    {
        (PlayerRequest? body, IResult? refused) = await CommunityRequests.ReadAsync(context, CommunityJsonContext.Default.PlayerRequest, ct);
        if (refused is not null) return (null, refused);
        (IResult? denied, _) = await CommunityRequests.AuthorizeAsync(body!.UserId, context.Request, vault, writes: true, ct);
        // The id is returned even when access is denied, so callers must check Refused before they
        // use it.
        return (body.UserId, denied);
    }

    /// <summary>Takes one of the player's uses this hour, or answers 429 with the seconds until the next hour.</summary>
    static async Task<IResult?> RefuseOverLimitAsync(HttpContext context, ICommunityStore store, TimeProvider clock, string userId,
        string kind, int perHour, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Start of the current hour in Unix seconds. At 7,300 the window is 7,200 and the wait is
        // 7,200 + 3,600 - 7,300 = 3,500 s; the wait is always from 1 to 3,600.
        long window = now - now % 3600;
        // The store checks and counts in one call. The kind is part of it, so publishes and plays
        // have separate allowances.
        if (await store.TryTakeAsync(userId, kind, window, perHour, ct)) return null;
        return CommunityRequests.Later(context, StatusCodes.Status429TooManyRequests, (int)(window + 3600 - now),
            kind == "publish" ? $"You can publish {perHour} levels an hour; try again later." : "Too many plays this hour; try again later.");
    }

    static IResult Published() => CommunityRequests.Error(StatusCodes.Status409Conflict, "That level is published already.");

    /// <summary>
    /// An author without a chosen name gets the default made from the id. Published is in Unix
    /// milliseconds and is converted to UTC, which the literal Z in the format relies on.
    /// </summary>
    static LevelItem Item(LevelListing level) => new(level.Id, level.Title, level.AuthorName ?? DisplayNames.DefaultName(level.AuthorId),
        level.Shortest, level.Branching, level.Plays, level.Likes,
        DateTimeOffset.FromUnixTimeMilliseconds(level.Published).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        level.Code);

    /// <summary>
    /// Matches exactly and by case. On an unknown text sort is still set to New, so the return
    /// value must be checked first.
    /// </summary>
    static bool TryParseSort(string text, out LevelSort sort)
    {
        (bool known, sort) = text switch
        {
            "new" => (true, LevelSort.New),
            "plays" => (true, LevelSort.Plays),
            "hard" => (true, LevelSort.Hard),
            _ => (false, LevelSort.New),
        };
        return known;
    }

    static bool TryParsePage(string text, out int page)
    {
        page = 0;
        // Six digits are enough for MaxPage and cannot overflow int.Parse. Signs and spaces fail
        // the digit test; "007" passes as 7, while "0" and "999999" fail the range test below.
        if (text.Length is 0 or > 6 || !text.All(char.IsAsciiDigit)) return false;
        page = int.Parse(text, CultureInfo.InvariantCulture);
        return page is >= 1 and <= MaxPage;
    }

    /// <summary>12 base32 characters of 60 random bits: short to share, and never guessed in order.</summary>
    public static string NewId()
    {
        ulong bits = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        Span<char> id = stackalloc char[IdLength];
        // Takes the lowest five bits each round, then shifts them out. The value 33 would give 1,
        // then 1, then zeros: "bb" followed by ten "a"s.
        for (int i = 0; i < IdLength; i++, bits >>= 5) id[i] = Alphabet[(int)(bits & 31)];
        return new string(id);
    }

    /// <summary>
    /// Null and wrong lengths fail the pattern before the characters are looked at. Upper case and
    /// the digits 0, 1, 8 and 9 are refused.
    /// </summary>
    public static bool IsValidId(string? id) => id is { Length: IdLength } && id.All(c => Alphabet.Contains(c));
}
