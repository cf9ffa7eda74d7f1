using System.Collections;
using System.Globalization;
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The game's side of the save server's daily table and players' gallery, one per run: the display name, daily
/// wins (kept in the save until the server has answered them, sent again on the next start or when the network
/// comes back), the table, and the gallery's pages, plays, likes and publishing. Without a server address it
/// sends nothing and says so.
/// </summary>
public sealed class OnlineService
{
    public const string NO_SERVER = "This needs a save server, and none is set.";
    public const string OFFLINE = "Offline: the table shows when the server can be reached.";
    public const string GALLERY_OFFLINE = "Offline: players' levels show when the server can be reached.";
    public const string NAME_SAVED = "Name saved.";
    public const string NAME_KEPT = "Name kept; it reaches the server when it can.";
    public const string PUBLISHED = "Published";
    public const string TITLE_RULE = "Titles use 3 to 40 letters, digits, spaces and - _ . , ! ? '";
    public const string UNPLAYABLE = "That level cannot be played here.";
    public const string ALREADY_LIKED = "You already like this level.";
    public const string LIKED = "Liked";

    /// <summary>Unsent daily wins kept at most: the server takes a day's result for a week.</summary>
    public const int MAX_UNSENT = 14;

    /// <summary>Real seconds between looks at the network, as often as the game's network watch.</summary>
    public const float WATCH_SECONDS = 5f;

    public static readonly string[] Sorts = ["new", "plays", "hard"];

    private readonly Dictionary<string, DailyResultAnswer> standings = new();
    private readonly Dictionary<string, string> dailyMessages = new();
    private readonly Dictionary<string, string> unranked = new();
    private readonly HashSet<UnsentDailyResult> sending = new();
    private readonly HashSet<string> liked = new();
    private string cloudUrl = string.Empty;
    private GameServer? server;
    private bool serverMade;
    private bool nameSending;
    private Routine? watch;

    /// <summary>Rises whenever something a page shows has changed (a result ranked, a name sent).</summary>
    public int Version { get; private set; }

    /// <summary>How long one request may take; tests shorten it.</summary>
    public TimeSpan RequestTimeout
    {
        get => requestTimeout;
        set
        {
            requestTimeout = value;
            if (server != null)
            {
                server.RequestTimeout = value;
            }
        }
    }

    private TimeSpan requestTimeout = TimeSpan.FromSeconds(GameServer.REQUEST_TIMEOUT);

    /// <summary>The last word on the chosen name: saved, kept for later, or why the server refused it.</summary>
    public string NameMessage { get; private set; } = string.Empty;

    /// <summary>The gallery level the game scene plays now, until the player leaves it.</summary>
    public GalleryPlay? Playing { get; set; }

    /// <summary>The save server's address (the cloud address); empty keeps all of this off.</summary>
    public void Configure(string? cloudAddress)
    {
        cloudUrl = cloudAddress ?? string.Empty;
        server = null;
        serverMade = false;
        if (HasServer && watch == null && Runtime.Current is { } runtime)
        {
            watch = runtime.Routines.Start(Watch());
        }
    }

    public GameServer? Server
    {
        get
        {
            if (!serverMade)
            {
                serverMade = true;
                server = GameServer.For(cloudUrl, User.GetId(), User.Token);
                if (server != null)
                {
                    server.RequestTimeout = RequestTimeout;
                }
            }

            return server;
        }
    }

    public bool HasServer => Server != null;

    // ---- the display name ----

    /// <summary>The name the player shows: the chosen one, else "Player" and the id's four digits.</summary>
    public static string NameOf(OnlineSave save) => save.DisplayName.Length > 0 ? save.DisplayName : PlayerName.DefaultFor(User.GetId());

    /// <summary>Takes a typed name: null when kept (and sent when it can be), else the rule it breaks.</summary>
    public string? ChooseName(string typed)
    {
        if (PlayerName.Checked(typed) is not { } name)
        {
            return PlayerName.RULE_MESSAGE;
        }

        var save = SaveController.GetSaveObject<OnlineSave>();
        save.DisplayName = name;
        save.NameUnsent = true;
        SaveController.MarkAsSaveIsRequired();
        NameMessage = HasServer ? NAME_KEPT : NAME_SAVED;
        Changed();
        SendName();
        return null;
    }

    private void SendName()
    {
        var save = SaveController.GetSaveObject<OnlineSave>();
        if (nameSending || !save.NameUnsent || save.DisplayName.Length == 0 || Server is not { } s)
        {
            return;
        }

        nameSending = true;
        var name = save.DisplayName;
        var body = Json(w => w.WriteString("name", name));
        s.Send(HttpMethod.Put, "players/" + s.EscapedUserId + "/name", body, answer =>
        {
            nameSending = false;
            var current = SaveController.GetSaveObject<OnlineSave>();
            if (answer.IsSuccess || answer.IsFinalRefusal)
            {
                // A name typed again meanwhile is still to be sent.
                if (current.DisplayName == name)
                {
                    current.NameUnsent = false;
                    SaveController.MarkAsSaveIsRequired();
                }

                NameMessage = answer.IsSuccess ? NAME_SAVED : answer.Message;
                Changed();
            }

            if (current.NameUnsent && current.DisplayName != name)
            {
                SendName();
            }
        });
    }

    // ---- the daily ----

    /// <summary>A daily win is on its way to the server now.</summary>
    public bool IsSendingResults => sending.Count > 0;

    /// <summary>How the server ranked the day's win this run; none until it has answered.</summary>
    public DailyResultAnswer? StandingFor(string date) => standings.TryGetValue(date, out var s) ? s : null;

    /// <summary>Why the day's win was not ranked (refused, or an answer that made no sense); none otherwise.</summary>
    public string? DailyMessage(string date) => dailyMessages.TryGetValue(date, out var m) ? m : null;

    /// <summary>Why the day's last win this run was not sent to be ranked; none when it was sent.</summary>
    public string? UnrankedReason(string date) => unranked.TryGetValue(date, out var r) ? r : null;

    /// <summary>A daily win made with help: kept off the table (sent, the server could not replay it), and the reason shown.</summary>
    public void NoteUnrankedWin(string date, string reason)
    {
        unranked[date] = reason;
        Changed();
    }

    /// <summary>A won daily: kept in the save with its drags and seconds, then sent when there is a server.</summary>
    public void SubmitDailyWin(string date, IReadOnlyList<BoardDrag> drags, float seconds)
    {
        if (unranked.Remove(date))
        {
            Changed();
        }

        var save = SaveController.GetSaveObject<OnlineSave>();
        var body = DailyResultBody(User.GetId(), drags, seconds);
        save.UnsentResults.Add(new UnsentDailyResult { Date = date, Body = body });
        while (save.UnsentResults.Count > MAX_UNSENT)
        {
            save.UnsentResults.RemoveAt(0);
        }

        SaveController.MarkAsSaveIsRequired();
        SendPending();
    }

    /// <summary>The body of a daily result: the player, the drags as the server replays them, the seconds.</summary>
    public static string DailyResultBody(string userId, IReadOnlyList<BoardDrag> drags, float seconds) => Json(w =>
    {
        w.WriteString("userId", userId);
        // The drags in the board project's own form, the one the server replays.
        w.WritePropertyName("drags");
        w.WriteRawValue(BoardDragJson.WriteList(drags));
        w.WriteNumber("seconds", Math.Round(seconds, 2));
    });

    /// <summary>Sends what the save still holds for the server: the chosen name and unanswered daily wins, each once at a time.</summary>
    public void SendPending()
    {
        if (!HasServer || !SaveController.IsSaveLoaded)
        {
            return;
        }

        SendName();
        var save = SaveController.GetSaveObject<OnlineSave>();
        var today = WallClock.UtcNow.Date;
        foreach (var unsent in save.UnsentResults.ToArray())
        {
            // The server ranks a day for a week; an older win (or a damaged entry) is let go.
            if (!DateTime.TryParseExact(unsent.Date, DailyPuzzle.DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var day)
                || (today - day.Date).TotalDays > 6 || string.IsNullOrEmpty(unsent.Body))
            {
                save.UnsentResults.Remove(unsent);
                SaveController.MarkAsSaveIsRequired();
                continue;
            }

            if (sending.Add(unsent))
            {
                Server!.Send(HttpMethod.Post, "daily/" + unsent.Date + "/results", unsent.Body, answer => OnResultAnswered(unsent, answer));
            }
        }
    }

    private void OnResultAnswered(UnsentDailyResult unsent, ServerAnswer answer)
    {
        sending.Remove(unsent);
        var standing = answer.IsSuccess ? answer.Read(DailyResultAnswer.Read) : null;
        if (standing == null && !answer.IsFinalRefusal)
        {
            // Kept: the next start, or the network coming back, sends it again. An answer that says nothing
            // readable (a portal, a broken proxy) proves nothing was ranked; the server keeps a player's best anyway.
            if (answer.IsSuccess)
            {
                dailyMessages[unsent.Date] = ServerAnswer.UNREADABLE;
                Changed();
            }

            return;
        }

        var save = SaveController.GetSaveObject<OnlineSave>();
        save.UnsentResults.Remove(unsent);
        SaveController.MarkAsSaveIsRequired();
        if (standing != null)
        {
            standings[unsent.Date] = standing;
            dailyMessages.Remove(unsent.Date);
        }
        else
        {
            dailyMessages[unsent.Date] = answer.Message;
        }

        Changed();
    }

    /// <summary>The day's table, with the player's own line; the callback gets the table or the line to show instead.</summary>
    public void FetchLeaderboard(string date, Action<Leaderboard?, string?> done)
    {
        if (Server is not { } s)
        {
            done(null, NO_SERVER);
            return;
        }

        s.Send(HttpMethod.Get, "daily/" + date + "/leaderboard?userId=" + s.EscapedUserId, null, answer =>
        {
            if (!answer.IsSuccess)
            {
                done(null, answer.Reached ? answer.Message : OFFLINE);
                return;
            }

            var board = answer.Read(Leaderboard.Read);
            done(board, board == null ? ServerAnswer.UNREADABLE : null);
        });
    }

    // ---- the gallery ----

    /// <summary>One page of the gallery in one of <see cref="Sorts"/>.</summary>
    public void FetchGallery(string sort, int page, Action<GalleryPage?, string?> done)
    {
        if (Server is not { } s)
        {
            done(null, NO_SERVER);
            return;
        }

        var route = "levels?sort=" + sort + "&page=" + Math.Max(1, page).ToString(CultureInfo.InvariantCulture);
        s.Send(HttpMethod.Get, route, null, answer =>
        {
            if (!answer.IsSuccess)
            {
                done(null, answer.Reached ? answer.Message : GALLERY_OFFLINE);
                return;
            }

            var read = answer.Read(GalleryPage.Read);
            done(read, read == null ? ServerAnswer.UNREADABLE : null);
        });
    }

    /// <summary>A gallery level with its code, decoded and checked as a shared code is; the callback gets it or the line to show.</summary>
    public void FetchLevel(string id, Action<GalleryLevel?, LevelData?, string?> done)
    {
        if (Server is not { } s || !GalleryLevel.IsId(id))
        {
            done(null, null, Server == null ? NO_SERVER : UNPLAYABLE);
            return;
        }

        s.Send(HttpMethod.Get, "levels/" + id, null, answer =>
        {
            if (!answer.IsSuccess)
            {
                done(null, null, answer.Reached ? answer.Message : GALLERY_OFFLINE);
                return;
            }

            if (answer.Read(GalleryLevel.Read) is not { Code: { } code } item)
            {
                done(null, null, ServerAnswer.UNREADABLE);
                return;
            }

            var decoded = LevelCodec.Decompress(code);
            done(decoded.IsSuccess ? item : null, decoded.Level, decoded.IsSuccess ? null : UNPLAYABLE);
        });
    }

    /// <summary>Counts one start of a gallery level; the count that comes back, if any, goes to <paramref name="counted"/>.</summary>
    public void CountPlay(string id, Action<int?>? counted = null)
    {
        if (Server is not { } s || !GalleryLevel.IsId(id))
        {
            counted?.Invoke(null);
            return;
        }

        s.Send(HttpMethod.Post, "levels/" + id + "/plays", s.Body(), answer =>
            counted?.Invoke(answer.IsSuccess ? answer.IntMember("plays") : null));
    }

    /// <summary>Whether this installation has liked the level (this run, or the server said so).</summary>
    public bool HasLiked(string id) => liked.Contains(id);

    /// <summary>Likes a level once; the callback gets the new count (or none) and the line to show.</summary>
    public void Like(string id, Action<int?, string> done)
    {
        if (liked.Contains(id))
        {
            done(null, ALREADY_LIKED);
            return;
        }

        if (Server is not { } s || !GalleryLevel.IsId(id))
        {
            done(null, Server == null ? NO_SERVER : UNPLAYABLE);
            return;
        }

        s.Send(HttpMethod.Post, "levels/" + id + "/likes", s.Body(), answer =>
        {
            if (answer.IsSuccess || answer.Status == 409)
            {
                liked.Add(id);
            }

            if (answer.IsSuccess)
            {
                done(answer.IntMember("likes"), LIKED);
                return;
            }

            done(null, answer.Status == 409 ? answer.ErrorText() ?? ALREADY_LIKED : answer.Message);
        });
    }

    /// <summary>A title a player may give a level: trimmed, 3 to 40 of the name characters and , ! ? '.</summary>
    public static string? CheckedTitle(string? title)
    {
        var trimmed = (title ?? string.Empty).Trim();
        if (trimmed.Length is < 3 or > GalleryLevel.MAX_TITLE || trimmed.Contains("  ", StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var c in trimmed)
        {
            if (!IsTitleCharacter(c))
            {
                return null;
            }
        }

        return trimmed;
    }

    public static bool IsTitleCharacter(char c) => PlayerName.IsNameCharacter(c) || c is ',' or '!' or '?' or '\'';

    /// <summary>Publishes a level's code under a title; the callback gets whether it was taken and the line to show.</summary>
    public void Publish(string code, string title, Action<bool, string> done)
    {
        if (CheckedTitle(title) is not { } checkedTitle)
        {
            done(false, TITLE_RULE);
            return;
        }

        if (Server is not { } s)
        {
            done(false, NO_SERVER);
            return;
        }

        var body = s.Body(w =>
        {
            w.WriteString("code", code);
            w.WriteString("title", checkedTitle);
        });
        s.Send(HttpMethod.Post, "levels", body, answer =>
        {
            if (!answer.IsSuccess)
            {
                done(false, answer.Message);
                return;
            }

            var id = answer.Read(o => ServerAnswer.Raw(o, "id", GalleryLevel.MAX_ID) is { } i && GalleryLevel.IsId(i) ? i : null);
            done(id != null, id != null ? PUBLISHED + " as " + id : ServerAnswer.UNREADABLE);
        });
    }

    // ---- the watch ----

    /// <summary>Sends what is pending once the save is loaded, and again each time the network comes back.</summary>
    private IEnumerator Watch()
    {
        while (!SaveController.IsSaveLoaded)
        {
            yield return new WaitForSecondsRealtime(0.25f);
        }

        SendPending();
        var reachable = NetworkReachability.IsReachable;
        while (true)
        {
            yield return new WaitForSecondsRealtime(WATCH_SECONDS);
            var now = NetworkReachability.IsReachable;
            if (now && !reachable)
            {
                SendPending();
            }

            reachable = now;
        }
    }

    private void Changed() => Version++;

    private static string Json(Action<Utf8JsonWriter> members) => GameServer.Json(members);
}

/// <summary>A gallery level being played: its listing and the board.</summary>
public sealed record GalleryPlay(GalleryLevel Listing, LevelData Level);
