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

    private static Sprite? noAds;

    /// <summary>A red ring crossed out over a small screen.</summary>
    public static Sprite NoAdsIcon => noAds ??= PaintNoAds();

    private static Sprite PaintNoAds()
    {
        const int size = 96;
        var texture = new Texture2D(size, size, "No Ads Icon");
        var red = new Color(0.9f, 0.22f, 0.22f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var c = Color.Clear;
                if (MathF.Abs(dx) < 26 && MathF.Abs(dy) < 18)
                {
                    c = new Color(0.25f, 0.3f, 0.4f, 1f);
                }

                if (r is > 36 and < 46 || (MathF.Abs(dx + dy) < 7 && r < 40))
                {
                    c = red;
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return new Sprite(texture, "No Ads");
    }
}
