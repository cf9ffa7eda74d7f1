using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The display colour of every block colour, as sRGB hex. Chosen bright and far apart, and so that
/// neighbours in the list also differ clearly in lightness (dark and light greens, turquoises and blues
/// alternate), which keeps adjacent colours apart for players who tell hues apart poorly.
/// </summary>
public static class BlockColorPalette
{
    private static readonly string[] Hex =
    [
        "#E8322E", // Red
        "#FF9A1F", // Orange
        "#FFE53B", // Yellow
        "#8EDB4A", // LightGreen
        "#1F8F3A", // DarkGreen
        "#54E8D2", // LightTurquoise
        "#00858A", // DarkTurquoise
        "#5CC2FF", // LightBlue
        "#1D3FC4", // Blue
        "#A550F2", // Purple
        "#FF6EB9", // Pink
    ];

    private static readonly Color[] Colors = Array.ConvertAll(Hex, Color.FromHex);

    public static int Count => Colors.Length;

    /// <summary>The colour of a block of this colour, for its material, particles and effect visuals.</summary>
    public static Color GetColor(BlockColor color)
    {
        var index = (int)color;
        return index >= 0 && index < Colors.Length ? Colors[index] : Color.White;
    }

    public static string GetHex(BlockColor color)
    {
        var index = (int)color;
        return index >= 0 && index < Hex.Length ? Hex[index] : "#FFFFFF";
    }
}
