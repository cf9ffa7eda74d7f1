/*
 * Judges a saved record from its key and text alone. IsPlausible parses the text, MembersOf picks
 * the table of permitted members for the key, and the two Fits overloads hold the parsed object
 * and then each of its values against that table. A key without a table passes as soon as its text
 * parses. The tables are only read, so no call depends on an earlier one.
 */
using System.Text.Json;

namespace Pinegrove;

/// <summary>
/// Whether a record's text could have been written by the game: it parses, and for the records that hold
/// progress every member is one the record has, of its kind, and whole numbers are in range. Used for
/// records of a file whose seal is broken and that carries no check of each record, where nothing else can
/// tell a damaged record from a sound one.
/// </summary>
internal static class SaveRecordCheck
{
    private const long MAX_COUNT = 1_000_000;
    /// <summary>
    /// The limits are inclusive: a balance of 2147483647 passes and 2147483648 fails.
    /// </summary>
    private const long MAX_BALANCE = int.MaxValue;
    private const string CURRENCY_PREFIX = "currency:";
    private const string POWER_UP_PREFIX = "powerUp_";
    private const string PURCHASE_PREFIX = "iap_";

    private enum Kind
    {
        Bool,
        Integer,
        Strings,
    }

    /// <summary>
    /// Min and Max count only for Kind.Integer. The default value has a null Name, which Fits reads
    /// as "no such member".
    /// </summary>
    private readonly record struct Member(string Name, Kind Kind, long Min = 0, long Max = 0);

    /// <summary>
    /// Names come from nameof, so renaming a member of LivesSave also changes the name accepted
    /// here. The two date values may be any 64-bit integer, so only their kind is really tested.
    /// </summary>
    private static readonly Member[] LivesMembers =
    [
        new(nameof(LivesSave.LivesCount), Kind.Integer, -1, 1000),
        new(nameof(LivesSave.MaxLivesCount), Kind.Integer, -1, 1000),
        new(nameof(LivesSave.LifeLocked), Kind.Bool),
        new(nameof(LivesSave.NewLifeDateBinary), Kind.Integer, long.MinValue, long.MaxValue),
        new(nameof(LivesSave.InfiniteLives), Kind.Bool),
        new(nameof(LivesSave.InfiniteLivesDateBinary), Kind.Integer, long.MinValue, long.MaxValue),
    ];

    /// <summary>
    /// This name is a literal, so unlike the nameof entries it does not follow a rename.
    /// </summary>
    private static readonly Member[] CurrencyMembers = [new("amount", Kind.Integer, -1, MAX_BALANCE)];

    private static readonly Member[] PowerUpMembers =
    [
        new(nameof(PUSave.Amount), Kind.Integer, -1, MAX_COUNT),
        new(nameof(PUSave.IsUnlocked), Kind.Bool),
    ];

    private static readonly Member[] LevelMembers =
    [
        new(nameof(LevelSave.MaxReachedLevelIndex), Kind.Integer, -1, MAX_COUNT),
        new(nameof(LevelSave.RealLevelIndex), Kind.Integer, -1, MAX_COUNT),
        new(nameof(LevelSave.DisplayLevelIndex), Kind.Integer, -1, MAX_COUNT),
        new(nameof(LevelSave.IsPlayingRandomLevel), Kind.Bool),
        new(nameof(LevelSave.LastPlayerLevelIndex), Kind.Integer, -1, MAX_COUNT),
        new(nameof(LevelSave.CompletedLevelIndex), Kind.Integer, -1, MAX_COUNT),
        new(nameof(LevelSave.FirstStart), Kind.Bool),
    ];

    private static readonly Member[] PurchaseMembers = [new(nameof(IAPItem.Save.TimesPurchased), Kind.Integer, 0, MAX_COUNT)];

    private static readonly Member[] PurchasesMembers =
    [
        new(nameof(IAPManager.Save.FirstPurchase), Kind.Bool),
        new(nameof(IAPManager.Save.GrantedTransactions), Kind.Strings),
    ];

    public static bool IsPlausible(string key, string? json)
    {
        if (json == null)
        {
            return true;
        }

        try
        {
            // Parsing comes before the table lookup, so malformed or empty text fails for every
            // key, even one without a table.
            using var document = JsonDocument.Parse(json);
            var members = MembersOf(key);
            return members == null || Fits(document.RootElement, members);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Exact keys are tested before prefixes, so an exact key wins even if it also starts with a
    /// prefix. Matching is case-sensitive: "currency:x" gets CurrencyMembers, while "Currency:x"
    /// matches no prefix.
    /// </summary>
    private static Member[]? MembersOf(string key)
    {
        if (key == LivesSave.KEY)
        {
            return LivesMembers;
        }

        if (key == SaveKeyMap.KeyOf(typeof(LevelSave)))
        {
            return LevelMembers;
        }

        if (key == IAPManager.GLOBAL_SAVE_KEY)
        {
            return PurchasesMembers;
        }

        if (key.StartsWith(CURRENCY_PREFIX, StringComparison.Ordinal))
        {
            return CurrencyMembers;
        }

        if (key.StartsWith(POWER_UP_PREFIX, StringComparison.Ordinal))
        {
            return PowerUpMembers;
        }

        return key.StartsWith(PURCHASE_PREFIX, StringComparison.Ordinal) ? PurchaseMembers : null;
    }

    /// <summary>
    /// Only the properties present are checked, so a missing member is accepted and an empty object
    /// passes. A JSON null passes too, but an array or a bare value does not.
    /// </summary>
    private static bool Fits(JsonElement root, Member[] members)
    {
        if (root.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        foreach (var property in root.EnumerateObject())
        {
            // Array.Find returns a default Member when nothing matches, hence the null test on
            // Name.
            var member = Array.Find(members, m => m.Name == property.Name);
            if (member.Name == null || !Fits(property.Value, member))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The number kind is tested first because TryGetInt64 throws on other kinds; it returns false
    /// for 1.5 or a value beyond 64 bits. With LivesCount, -1 and 1000 pass and 1001 fails. A
    /// string list may be empty, but a null inside it fails.
    /// </summary>
    private static bool Fits(JsonElement value, Member member) => member.Kind switch
    {
        Kind.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        Kind.Integer => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= member.Min && n <= member.Max,
        _ => value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String),
    };
}
