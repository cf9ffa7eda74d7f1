namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Running totals of the frames drawn: wall time per frame and the share spent before the frame is handed
/// to the driver to present (update, layout and draw submission on the CPU).
/// </summary>
public sealed class FrameTimes
{
    public int Frames { get; private set; }

    public double WallSeconds { get; private set; }

    public double CpuSeconds { get; private set; }

    public double MeanWallMilliseconds => Frames == 0 ? 0 : WallSeconds * 1000.0 / Frames;

    public double MeanCpuMilliseconds => Frames == 0 ? 0 : CpuSeconds * 1000.0 / Frames;

    public void Reset()
    {
        Frames = 0;
        WallSeconds = 0;
        CpuSeconds = 0;
    }

    internal void Add(double wall, double cpu)
    {
        Frames++;
        WallSeconds += wall;
        CpuSeconds += cpu;
    }
}
