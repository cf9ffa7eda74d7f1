namespace Pinegrove.Tests.Save;

/// <summary>Cases of FIFOs, devices, links and file modes: skipped, with the reason, where the system has none of them.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "FIFOs, device links and file modes are tried on Unix.";
        }
    }
}

/// <inheritdoc cref="UnixTheoryAttribute"/>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "FIFOs, device links and file modes are tried on Unix.";
        }
    }
}
