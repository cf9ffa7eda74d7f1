using System.Text.Json;

namespace Pinegrove.SaveServer.Community;

/// <summary>What the server asks of the board rules: the day's board, whether drags win it, and whether a
/// published level can be cleared and at what cost. Every answer comes from the game's own rules.</summary>
public interface IBoardReferee
{
    /// <summary>The day's board ("yyyy-MM-dd"), made once per day and kept while the day can be played.</summary>
    Task<DailyInfo> DailyAsync(string day);

    /// <summary>Replays the drags (a JSON array of drags) on the day's board, which must have been asked for.</summary>
    ReplayVerdict Replay(string day, JsonElement drags, CancellationToken cancel);

    /// <summary>Decodes, validates and solves a level code.</summary>
    PublishVerdict Check(string code, int stateCap, CancellationToken cancel);
}

/// <summary>The day's board as a level code, and its countdown in seconds.</summary>
public sealed record DailyInfo(string Day, string Code, double Countdown);

/// <summary>Whether the drags clear the board, and how many moves they are.</summary>
public readonly record struct ReplayVerdict(bool Wins, int Moves);

/// <summary>A level's figures when it can be cleared, else the reason it is refused, as the editor words it.</summary>
public readonly record struct PublishVerdict(bool Accepted, int Shortest, double Branching, string Reason);
