namespace Pinegrove.Engine.Raylib;

/// <summary>How the desktop window opens and whether it runs for a screenshot.</summary>
public sealed class RaylibHostOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const string DEFAULT_TITLE = "Pinegrove";

    public int Width { get; set; } = DEFAULT_WIDTH;

    public int Height { get; set; } = DEFAULT_HEIGHT;

    public string Title { get; set; } = DEFAULT_TITLE;

    /// <summary>A TTF file to draw text with instead of the system's friendly sans face.</summary>
    public string? FontPath { get; set; }

    /// <summary>When set, the host runs <see cref="ScreenshotFrames"/> frames, writes a PNG here and stops.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrames { get; set; } = 90;

    /// <summary>Keeps the window shown during a screenshot run, so input sent through X reaches it.</summary>
    public bool VisibleWhileCapturing { get; set; }

    /// <summary>Screenshots are drawn this many times larger and scaled down, so edges come out smooth.</summary>
    public int ScreenshotSupersample { get; set; } = 3;

    public int TargetFps { get; set; } = 60;
}
