/*
 * Holds the colours the store's screens share and paints the no-ads picture in code instead of
 * loading an image. NoAdsIcon asks the mesh library for the sprite under a fixed key and hands it
 * PaintNoAds as the maker.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The store's small generated pictures.</summary>
public static class StoreArt
{
    public static readonly Color OFFER_BACK = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color PRICE_GREEN = new(0.3f, 0.76f, 0.42f, 1f);
    public static readonly Color VIDEO_BLUE = new(0.36f, 0.6f, 0.95f, 1f);
    public static readonly Color GIFT_PURPLE = new(0.62f, 0.42f, 0.9f, 1f);
    public static readonly Color SANDBOX_ORANGE = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>A red ring crossed out over a small screen.</summary>
    public static Sprite NoAdsIcon => MeshLibrary.Current.Get("StoreArt.NoAds", static () => PaintNoAds());

    private static Sprite PaintNoAds()
    {
        const int size = 192;
        var texture = new Texture2D(size, size, "No Ads Icon");
        var red = new Color(0.9f, 0.22f, 0.22f, 1f);
        var screen = new Color(0.25f, 0.3f, 0.4f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from pixel centres, so the picture is symmetrical: x runs from -95.5 at
                // pixel 0 to 95.5 at pixel 191.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);

                // Signed distances, a pixel's worth of soft edge on each shape.
                var ring = 10f - MathF.Abs(r - 82f);
                // The bar follows the diagonal where dx + dy is 0, and stops at radius 80, inside
                // the ring's band of 72 to 92, so the two join without a gap.
                var bar = MathF.Min(14f - MathF.Abs(dx + dy) * 0.7071f, 80f - r);
                var box = MathF.Min(52f - MathF.Abs(dx), 36f - MathF.Abs(dy));
                // A distance of 0 gives half cover, 0.5 or more gives full and -0.5 or less none.
                var redCover = Math.Clamp(MathF.Max(ring, bar) + 0.5f, 0f, 1f);
                var boxCover = Math.Clamp(box + 0.5f, 0f, 1f);
                var c = Color.Lerp(screen.WithAlpha(boxCover), red, redCover);
                texture.SetPixel(x, y, c.WithAlpha(MathF.Max(redCover, boxCover)));
            }
        }

        texture.Apply();
        return new Sprite(texture, "No Ads");
    }
}
