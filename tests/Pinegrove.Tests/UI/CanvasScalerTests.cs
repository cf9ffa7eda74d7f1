/*
 * Checks how a canvas turns the screen size into a scale factor, and that its size in units is the
 * screen size divided by that factor. The host has to exist before the canvas, because it sets the
 * screen that the scaler measures.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// The width ratio is w / 1080 and the height ratio h / 1920; match 0 takes the first, 1 the
    /// second. For 720x2560 at match 0 the result is 720 / 1080 = 0.6667, whatever the height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)] // 2^lerp(log2 1, log2 0.5625, 0.5) = sqrt(0.5625)
    [InlineData(2160, 1920, 0.5f, 1.4142135f)] // sqrt(2 * 1)
    [InlineData(720, 2560, 0f, 0.6666667f)]
    public void Scale_factor_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var canvas = UIFactory.Canvas("Canvas");
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, canvas.Size.X, 1);
        Assert.Equal(h / expected, canvas.Size.Y, 1);
    }

    /// <summary>
    /// The limit is 9 / 16 = 0.5625. At 600x960 the aspect is 0.625, so the factor is 960 / 1920 =
    /// 0.5 and not 600 / 1080 = 0.556.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)] // exactly 9:16 follows the width
    [InlineData(600, 960, 0.5f)] // wider: follows the height
    [InlineData(400, 960, 0.37037f)] // narrower: follows the width
    [InlineData(1536, 2048, 1.0666667f)] // tablet
    public void Aspect_match_follows_the_height_only_on_screens_wider_than_nine_by_sixteen(int w, int h, float expected)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var canvas = UIFactory.Canvas("Canvas");
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Canvas_follows_screen_resizes_and_constant_pixel_size()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);

        // Wider than 9:16 now: the aspect match switches to the height.
        Screen.SetSize(1200, 960);
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(2400, 1920), canvas.Size);

        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        // Constant pixel size ignores the reference resolution: 1200 / 2 = 600 and 960 / 2 = 480.
        Assert.Equal(new Vector2(600, 480), canvas.Size);

        // No scaler: one unit is one pixel.
        var plain = new SceneObject("Plain", null, rectTransform: true).AddComponent<Canvas>();
        Assert.Equal(1f, plain.ScaleFactor);
        Assert.Equal(new Vector2(1200, 960), plain.Size);
    }
}
