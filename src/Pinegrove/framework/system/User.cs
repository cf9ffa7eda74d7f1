using System.Security.Cryptography;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The anonymous id of this installation, kept in the preferences; a custom id may stand in for it.</summary>
public static class User
{
    public const string LocalIdKey = "user_local_id_v1";

    private static string? localId;
    private static string customId = string.Empty;

    /// <summary>The installation id: loaded from the preferences, or made and written at once on first use.</summary>
    public static string LocalId
    {
        get
        {
            if (!string.IsNullOrEmpty(localId))
            {
                return localId;
            }

            var stored = Preferences.GetString(LocalIdKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("N");
                Preferences.SetString(LocalIdKey, stored);
                Preferences.Save();
            }

            localId = stored;
            return localId;
        }
    }

    public static string CustomId => customId;

    public static bool HasCustomId => !string.IsNullOrWhiteSpace(customId);

    /// <summary>The custom id when one is set, else the installation id.</summary>
    public static string GetId() => HasCustomId ? customId : LocalId;

    /// <summary>Stores the value without surrounding white space; an empty result clears the custom id.</summary>
    public static void SetCustomId(string? id) => customId = id?.Trim() ?? string.Empty;

    /// <summary>SHA-256 of the id's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GetIdSha256Hex() => Convert.ToHexStringLower(Digest());

    /// <summary>A GUID from the first 16 bytes of the id's SHA-256 digest, in the standard GUID byte layout.</summary>
    public static Guid GetIdAsGuidFromSha256() => new(Digest().AsSpan(0, 16));

    /// <summary>Forgets the cached ids so the next read goes to the preferences (tests, a new data folder).</summary>
    internal static void ResetCache()
    {
        localId = null;
        customId = string.Empty;
    }

    private static byte[] Digest() => SHA256.HashData(Encoding.UTF8.GetBytes(GetId() ?? string.Empty));
}
