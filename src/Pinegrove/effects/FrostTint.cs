using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Frozen things keep their own colour: the ice material takes the colour of what it covers, barely paler (a
/// paler red reads as pink), so the colour still tells which gate a block needs.
/// </summary>
public static class FrostTint
{
    /// <summary>How far the colour is pulled towards the ice's own.</summary>
    public const float MIX = 0.03f;

    /// <summary>A copy of <paramref name="ice"/> in the frosted colour of <paramref name="covered"/>; the ice itself when either is missing.</summary>
    public static Material? Over(Material? ice, Material? covered)
    {
        if (ice == null || covered == null)
        {
            return ice;
        }

        return new Material(ice) { Name = ice.Name + " " + covered.Name, Color = Frosted(covered.Color, ice.Color) };
    }

    public static Color Frosted(Color own, Color ice) => Color.Lerp(own, ice, MIX).WithAlpha(own.a);
}
