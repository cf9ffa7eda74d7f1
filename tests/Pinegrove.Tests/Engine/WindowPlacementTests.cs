using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Engine;

/// <summary>The window's kept place: read back as written, damaged values fall back, and it is fitted to the monitors there are.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 1280, 1024);

    private static readonly string[] Keys = [WindowPlacement.WIDTH_KEY, WindowPlacement.HEIGHT_KEY, WindowPlacement.X_KEY, WindowPlacement.Y_KEY, WindowPlacement.FULL_SCREEN_KEY];

    public WindowPlacementTests() => Forget();

    public void Dispose()
    {
        Forget();
        Preferences.Save();
    }

    private static void Forget()
    {
        foreach (var key in Keys)
        {
            Preferences.DeleteKey(key);
        }
    }

    [Fact]
    public void A_placement_saved_is_loaded_as_it_was_and_nothing_saved_is_the_default()
    {
        Assert.Equal(new WindowPlacement(540, 960, null, null, false), WindowPlacement.Load());
        new WindowPlacement(800, 700, -30, 2000, true).Save();
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(new WindowPlacement(800, 700, -30, 2000, true), WindowPlacement.Load());

        new WindowPlacement(800, 700, null, null, false).Save();
        Assert.Equal(new WindowPlacement(800, 700, null, null, false), WindowPlacement.Load());
    }

    [Theory]
    [InlineData("abc", "700", "10", "20", "1", 540, 960, 10, 20, true)]
    [InlineData("700", "", "10", "20", "0", 540, 960, 10, 20, false)]
    [InlineData("20", "700", "10", "20", "2", 540, 960, 10, 20, false)]
    [InlineData("9000", "700", "x", "20", "yes", 540, 960, null, null, false)]
    [InlineData("700", "800", "10", null, "1", 700, 800, null, null, true)]
    [InlineData("700", "800", "1e9", "5", "0", 700, 800, null, null, false)]
    public void Damaged_or_partial_values_fall_back_to_the_default_size_and_no_position(string? w, string? h, string? x, string? y, string? full, int width, int height, int? left, int? top, bool fullScreen)
    {
        void Put(string key, string? value)
        {
            if (value != null)
            {
                Preferences.SetString(key, value);
            }
        }

        Put(WindowPlacement.WIDTH_KEY, w);
        Put(WindowPlacement.HEIGHT_KEY, h);
        Put(WindowPlacement.X_KEY, x);
        Put(WindowPlacement.Y_KEY, y);
        Put(WindowPlacement.FULL_SCREEN_KEY, full);
        Assert.Equal(new WindowPlacement(width, height, left, top, fullScreen), WindowPlacement.Load());
    }

    public static TheoryData<WindowPlacement, int, WindowPlacement> Fits => new()
    {
        // On a monitor and fitting: kept as it was.
        { new(540, 960, 100, 50, false), 0, new(540, 960, 100, 50, false) },
        { new(540, 960, 2000, 10, true), 0, new(540, 960, 2000, 10, true) },
        // Larger than the monitor it is on: cut to it and moved inside it.
        { new(2500, 1400, 100, 50, false), 0, new(1920, 1080, 0, 0, false) },
        { new(1000, 1200, 2500, 0, false), 0, new(1000, 1024, 2200, 0, false) },
        // Hanging over the edge of its monitor: moved back inside.
        { new(540, 960, 1500, 500, false), 0, new(540, 960, 1380, 120, false) },
        // Mostly on the second monitor: fitted to that one.
        { new(800, 900, 1900, 300, false), 0, new(800, 900, 1920, 124, false) },
        // Off every monitor (a monitor since unplugged), or only a sliver on one: no position, the size cut to the fallback monitor.
        { new(1500, 1200, 5000, 100, false), 1, new(1280, 1024, null, null, false) },
        { new(540, 960, -530, -950, false), 0, new(540, 960, null, null, false) },
        { new(540, 960, -9000, 40, true), 0, new(540, 960, null, null, true) },
        // No position kept: the platform places it, the size still cut to the monitor.
        { new(3000, 960, null, null, false), 0, new(1920, 960, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_kept_place_is_fitted_to_the_monitors_there_are(WindowPlacement kept, int fallback, WindowPlacement fitted)
    {
        Assert.Equal(fitted, kept.FitTo([Left, Right], fallback));
    }
}
