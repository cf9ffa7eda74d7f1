namespace Pinegrove;

/// <summary>The wall clock the save files are stamped with; tests put a fixed one in its place.</summary>
public static class SaveClock
{
    private static Func<DateTimeOffset> now = static () => new DateTimeOffset(Engine.WallClock.UtcNow);

    public static Func<DateTimeOffset> Now
    {
        get => now;
        set => now = value ?? (static () => new DateTimeOffset(Engine.WallClock.UtcNow));
    }

    /// <summary>The current UTC time in whole Unix seconds.</summary>
    public static long UtcNowUnix() => now().ToUnixTimeSeconds();

    public static DateTime ToLocal(long unixSeconds) => Engine.WallClock.ToLocal(DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime);
}
