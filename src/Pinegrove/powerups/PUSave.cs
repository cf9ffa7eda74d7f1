namespace Pinegrove;

/// <summary>The held amount of one power-up kind, under the key "powerUp_{kind}".</summary>
public sealed class PUSave : ISaveObject
{
    public const string KEY_FORMAT = "powerUp_{0}";

    /// <summary>-1 means never set: start-up replaces it with the kind's default amount.</summary>
    public int Amount = -1;

    public bool IsUnlocked;

    public static string KeyFor(PUType type) => string.Format(System.Globalization.CultureInfo.InvariantCulture, KEY_FORMAT, type);

    public void OnBeforeSave()
    {
    }
}
