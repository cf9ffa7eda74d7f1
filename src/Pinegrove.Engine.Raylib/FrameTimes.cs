namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Running totals of the frames drawn: wall time per frame, the share spent before the frame is handed to the
/// driver to present (update, layout and draw submission), and the CPU time the frame's thread really ran
/// (waits on the driver's threads left out).
/// </summary>
public sealed class FrameTimes
{
    public int Frames { get; private set; }

    public double WallSeconds { get; private set; }

    public double SubmitSeconds { get; private set; }

    public double CpuSeconds { get; private set; }

    public double MeanWallMilliseconds => Frames == 0 ? 0 : WallSeconds * 1000.0 / Frames;

    public double MeanSubmitMilliseconds => Frames == 0 ? 0 : SubmitSeconds * 1000.0 / Frames;

    public double MeanCpuMilliseconds => Frames == 0 ? 0 : CpuSeconds * 1000.0 / Frames;

    public void Reset()
    {
        Frames = 0;
        WallSeconds = 0;
        SubmitSeconds = 0;
        CpuSeconds = 0;
    }

    public void Add(double wall, double submit, double cpu)
    {
        Frames++;
        WallSeconds += wall;
        SubmitSeconds += submit;
        CpuSeconds += cpu;
    }
}
