/*
 * Draws the menu's button icons out of plain images, each public method adding its pieces under
 * the parent it is given. Pieces stack in the order they are made, so the calls inside a method
 * cannot be swapped freely. Upright pieces go through Shape and tilted ones through
 * MapTemplates.Bar; both switch RaycastTarget off, so the icon's shapes do not catch the press
 * meant for the button.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The small drawn icons of the menu's buttons, made of rounded shapes.</summary>
public static class MenuIcons
{
    private static readonly Color COIN = new(1f, 0.8f, 0.26f, 1f);
    private static readonly Color COIN_RIM = new(0.8f, 0.52f, 0.1f, 1f);
    private static readonly Color BAG = new(0.36f, 0.62f, 0.9f, 1f);
    private static readonly Color NO = new(0.9f, 0.27f, 0.3f, 1f);

    /// <summary>A cog: eight teeth around a ring with a hole.</summary>
    public static void Gear(Transform parent, Color color)
    {
        for (var k = 0; k < 4; k++)
        {
            // Each bar runs through the centre and gives two teeth, so bars at 0, 45, 90 and 135
            // degrees make eight. At 74 long they stand 9 out of the 56 wide ring at either end.
            MapTemplates.Bar(parent, "Tooth", color, Vector2.Zero, new Vector2(18, 74), k * 45f, 4);
        }

        Shape(parent, "Ring", color, Vector2.Zero, new Vector2(56, 56), 28);
        // A white disc and not a real opening, so it has to come after the ring.
        Shape(parent, "Hole", Color.White, Vector2.Zero, new Vector2(24, 24), 12);
    }

    /// <summary>A shopping bag with a coin on it.</summary>
    public static void Shop(Transform parent, Color color)
    {
        var handle = Shape(parent, "Handle", Color.Clear, new Vector2(0, 26), new Vector2(44, 40), 20);
        handle.OutlineWidth = 7;
        handle.OutlineColor = color;
        // Covers the handle's lower part: the bag's top is at 24, while the handle runs from 6 to
        // 46.
        Shape(parent, "Bag", BAG, new Vector2(0, -8), new Vector2(76, 64), 14);
        var coin = Shape(parent, "Coin", COIN, new Vector2(0, -10), new Vector2(34, 34), 17);
        coin.OutlineWidth = 4;
        coin.OutlineColor = COIN_RIM;
    }

    /// <summary>"AD" on a card, struck through.</summary>
    public static void NoAds(Transform parent, Color color)
    {
        var card = Shape(parent, "Card", Color.White, Vector2.Zero, new Vector2(84, 60), 12);
        card.OutlineWidth = 5;
        card.OutlineColor = color;
        var text = UIFactory.Label(card.Transform, "Text", "AD", 40, color, bold: true);
        text.RectTransform.Stretch();
        text.RaycastTarget = false;
        var ring = Shape(parent, "Ring", Color.Clear, Vector2.Zero, new Vector2(100, 100), 50);
        ring.OutlineWidth = 9;
        ring.OutlineColor = NO;
        // Made last so that it crosses the card; at 96 long it stays within the 100 wide ring.
        MapTemplates.Bar(parent, "Slash", NO, Vector2.Zero, new Vector2(10, 96), 45, 5);
    }

    /// <summary>Three blocks of the game's colours, the way a skin restyles them.</summary>
    public static void Skins(Transform parent, Color color)
    {
        Shape(parent, "Block Red", BlockColorPalette.GetColor(BlockColor.Red), new Vector2(-20, -18), new Vector2(40, 40), 9);
        Shape(parent, "Block Blue", BlockColorPalette.GetColor(BlockColor.Blue), new Vector2(22, -18), new Vector2(40, 40), 9);
        Shape(parent, "Block Yellow", BlockColorPalette.GetColor(BlockColor.Yellow), new Vector2(0, 24), new Vector2(40, 40), 9);
    }

    private static Image Shape(Transform parent, string name, Color color, Vector2 at, Vector2 size, float radius)
    {
        var image = UIFactory.Image(parent, name, color, size, radius: radius);
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        image.RaycastTarget = false;
        return image;
    }
}
