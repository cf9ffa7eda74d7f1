/*
 * Measures the block palette in CIE Lab, where distance follows what the eye sees better than RGB
 * does. Lab converts a palette colour, and the test then compares each pair by distance, each
 * colour by its strength and consecutive enum values by lightness.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class PaletteTests
{
    private static (double l, double a, double b) Lab(Color c)
    {
        // Undoes the sRGB curve, because the matrix below holds for linear light; channels are
        // expected in 0 to 1.
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        // Dividing by the D65 white point makes white come out neutral, with a and b near 0.
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    [Fact]
    public void ElevenColoursAreDistinctAndNeighboursDifferInLightness()
    {
        var colours = Enum.GetValues<BlockColor>();
        Assert.Equal(11, BlockColorPalette.Count);
        var labs = colours.Select(c => Lab(BlockColorPalette.GetColor(c))).ToArray();
        for (var i = 0; i < labs.Length; i++)
        {
            for (var j = i + 1; j < labs.Length; j++)
            {
                var distance = Math.Sqrt(Math.Pow(labs[i].l - labs[j].l, 2) + Math.Pow(labs[i].a - labs[j].a, 2) + Math.Pow(labs[i].b - labs[j].b, 2));
                Assert.True(distance >= 25, $"{colours[i]} and {colours[j]} are only {distance:0.0} apart");
            }

            // Bright: saturated enough to read as a colour, not grey.
            Assert.True(Math.Sqrt(labs[i].a * labs[i].a + labs[i].b * labs[i].b) >= 30, colours[i] + " is too grey");
        }

        // Neighbours are consecutive enum values, so reordering BlockColor can break this check
        // with no colour changed.
        for (var i = 0; i + 1 < labs.Length; i++)
        {
            Assert.True(Math.Abs(labs[i].l - labs[i + 1].l) >= 10, $"{colours[i]} and {colours[i + 1]} are too close in lightness");
        }
    }
}
