using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Small generated images and the shared colours of the game's screens.</summary>
public static class UIArt
{
    public static readonly Color TEXT_DARK = new(0.16f, 0.2f, 0.27f, 1f);
    public static readonly Color TEXT_LIGHT = Color.White;
    public static readonly Color PLAY_GREEN = new(0.3f, 0.76f, 0.42f, 1f);
    public static readonly Color PLAY_GREEN_SHADOW = new(0.18f, 0.54f, 0.29f, 1f);
    public static readonly Color CARD = new(1f, 0.99f, 0.96f, 1f);
    public static readonly Color CARD_EDGE = new(0.9f, 0.85f, 0.74f, 1f);
    public static readonly Color HEART = new(0.95f, 0.33f, 0.4f, 1f);
    public static readonly Color DIM = new(0.05f, 0.08f, 0.12f, 0.55f);

    private const string GRADIENTS = "UIArt.Gradient";

    /// <summary>A vertical gradient from top to bottom, smooth when stretched over the screen.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom)
    {
        var library = MeshLibrary.Current;
        if (library.TryGet<(Color, Color), Sprite>(GRADIENTS, (top, bottom), out var sprite))
        {
            return sprite;
        }

        const int height = 128;
        var texture = new Texture2D(4, height, "Gradient");
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            // Ease the blend so the middle of the screen stays light.
            var c = Color.Lerp(top, bottom, t * t * (3f - 2f * t));
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return library.Add(GRADIENTS, (top, bottom), new Sprite(texture));
    }
}
