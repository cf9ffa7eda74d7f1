namespace Pinegrove.Engine;

/// <summary>The calendar clock. Game code reads it only through <see cref="WallClock"/> so tests can move it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    /// <summary>Offset of local time from UTC at the given instant.</summary>
    TimeSpan LocalOffset(DateTime utc);
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public TimeSpan LocalOffset(DateTime utc) => TimeZoneInfo.Local.GetUtcOffset(utc);
}

/// <summary>A clock that moves only when told to, with a fixed or scripted local offset.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utcNow, TimeSpan? offset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        Offset = offset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }

    public TimeSpan Offset { get; set; }

    /// <summary>When set, decides the offset per instant (a daylight-saving change, say).</summary>
    public Func<DateTime, TimeSpan>? OffsetRule { get; set; }

    public TimeSpan LocalOffset(DateTime utc) => OffsetRule?.Invoke(utc) ?? Offset;

    public void Advance(TimeSpan span) => UtcNow += span;
}

/// <summary>The current runtime's calendar clock.</summary>
public static class WallClock
{
    public static IWallClock Source
    {
        get => Runtime.EnsureCurrent().WallClockSource;
        set => Runtime.EnsureCurrent().WallClockSource = value;
    }

    public static DateTime UtcNow => Source.UtcNow;

    /// <summary>Local time now, as the player's device shows it.</summary>
    public static DateTime Now => ToLocal(Source.UtcNow);

    public static DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(utc + Source.LocalOffset(utc), DateTimeKind.Local);
}
