using System.Security.Cryptography;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The anonymous id of this installation, kept in the preferences; a custom id may stand in for it.</summary>
public static class User
{
    public const string LocalIdKey = "user_local_id_v1";

    /// <summary>The preferences key of the installation's secret cloud token, kept beside the id.</summary>
    public const string TokenKey = "user_token_v1";

    /// <summary>Random bytes in a token: 256 bits, well above the 128 the cloud asks for.</summary>
    public const int TOKEN_BYTES = 32;

    public const string IDENTITY_LOST_MESSAGE =
        "Your preferences were damaged and could not be restored, so this game has a new identity: cloud saves and test purchases made under the old one are not reached from here.";

    // Read once a run; the preferences behind them are the run's too.
    private static Identity Ids => Runtime.EnsureCurrent().Services.GetOrAdd(static () => new Identity());

    /// <summary>The installation id: loaded from the preferences, or made and written at once on first use.</summary>
    public static string LocalId
    {
        get
        {
            if (!string.IsNullOrEmpty(Ids.LocalId))
            {
                return Ids.LocalId;
            }

            var stored = Preferences.GetString(LocalIdKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                ReportIfLost("installation id");
                stored = Guid.NewGuid().ToString("N");
                Preferences.SetString(LocalIdKey, stored);
                Preferences.Save();
            }

            Ids.LocalId = stored;
            return Ids.LocalId;
        }
    }

    /// <summary>
    /// The installation's secret for the save server, loaded or made (and written at once) on first use. It
    /// never goes to a log.
    /// </summary>
    public static string Token
    {
        get
        {
            if (!string.IsNullOrEmpty(Ids.Token))
            {
                return Ids.Token;
            }

            var stored = Preferences.GetString(TokenKey, string.Empty);
            if (!CloudSyncCode.IsValidToken(stored))
            {
                ReportIfLost("cloud token");
                stored = Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(TOKEN_BYTES));
                Preferences.SetString(TokenKey, stored);
                Preferences.Save();
            }

            Ids.Token = stored;
            return Ids.Token;
        }
    }

    /// <summary>What the player is told when the preferences, and the identity in them, could not be restored; null otherwise.</summary>
    public static string? IdentityNotice() => Preferences.WereLost ? IDENTITY_LOST_MESSAGE : null;

    private static void ReportIfLost(string what)
    {
        if (Preferences.WereLost)
        {
            Log.Error("[User]: The " + what + " could not be read from the damaged preferences; a new one is made.");
        }
    }

    /// <summary>Takes on another installation's id and token (a sync code), written to the preferences at once.</summary>
    public static void AdoptIdentity(string id, string secret)
    {
        Preferences.SetString(LocalIdKey, id);
        Preferences.SetString(TokenKey, secret);
        Preferences.Save();
        Ids.LocalId = id;
        Ids.Token = secret;
        Ids.CustomId = string.Empty;
    }

    /// <summary>The first 8 hexadecimal digits of the id's SHA-256: enough to tell users apart in a log, not to name them.</summary>
    public static string ShortHash(string id) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id))).Substring(0, 8);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string CustomId => Ids.CustomId;

    public static bool HasCustomId => !string.IsNullOrWhiteSpace(Ids.CustomId);

    /// <summary>The custom id when one is set, else the installation id.</summary>
    public static string GetId() => HasCustomId ? Ids.CustomId : LocalId;

    /// <summary>Stores the value without surrounding white space; an empty result clears the custom id.</summary>
    public static void SetCustomId(string? id) => Ids.CustomId = id?.Trim() ?? string.Empty;

    /// <summary>SHA-256 of the id's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GetIdSha256Hex() => Convert.ToHexStringLower(Digest());

    /// <summary>A GUID from the first 16 bytes of the id's SHA-256 digest, in the standard GUID byte layout.</summary>
    public static Guid GetIdAsGuidFromSha256() => new(Digest().AsSpan(0, 16));

    /// <summary>Forgets the cached ids so the next read goes to the preferences (tests, a new data folder).</summary>
    internal static void ResetCache()
    {
        Ids.LocalId = null;
        Ids.Token = null;
        Ids.CustomId = string.Empty;
    }

    private static byte[] Digest() => SHA256.HashData(Encoding.UTF8.GetBytes(GetId() ?? string.Empty));

    private sealed class Identity
    {
        public string? LocalId { get; set; }

        public string? Token { get; set; }

        public string CustomId { get; set; } = string.Empty;
    }
}
