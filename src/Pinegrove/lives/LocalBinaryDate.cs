namespace Pinegrove;

/// <summary>
/// The 64-bit date form kept in saves: bit 63 marks a local time and bits 0-61 hold the instant as 100 ns
/// ticks since 0001-01-01 UTC (the form .NET writes for local times). 0 means never set.
/// Arithmetic is done on UTC instants so a daylight-saving change never shifts a refill.
/// </summary>
public static class LocalBinaryDate
{
    private const ulong KIND_LOCAL = 0x8000000000000000UL;
    private const ulong KIND_UTC = 0x4000000000000000UL;
    private const ulong TICKS_MASK = 0x3FFFFFFFFFFFFFFFUL;

    public static long FromUtc(DateTime utc)
    {
        if (utc == default)
        {
            return 0;
        }

        return unchecked((long)(KIND_LOCAL | ((ulong)utc.ToUniversalTimeKindSafe().Ticks & TICKS_MASK)));
    }

    /// <summary>The UTC instant of a stored value; default for 0 or a value out of range.</summary>
    public static DateTime ToUtc(long binary)
    {
        if (binary == 0)
        {
            return default;
        }

        var bits = unchecked((ulong)binary);
        var ticks = (long)(bits & TICKS_MASK);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            return default;
        }

        // Local and UTC forms both carry the UTC instant; an unspecified form is taken as UTC too.
        _ = (bits & KIND_LOCAL) != 0 || (bits & KIND_UTC) != 0;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static DateTime ToUniversalTimeKindSafe(this DateTime value) =>
        value.Kind == DateTimeKind.Utc ? value : DateTime.SpecifyKind(value, DateTimeKind.Utc);
}
