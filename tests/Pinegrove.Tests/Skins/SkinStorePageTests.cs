/*
 * Drives the skin store's page as a player would, with presses and pointer moves in a StoreWorld,
 * and reads back which cells, prices and preview picture it shows. Open brings the page to a
 * chosen tab, and Shown picks out the cells in use there. The last test leaves the page aside and
 * renders the preview board directly, once for each look, then examines its pixels. SkinColours
 * supplies the colour matching for that test, comparing hues so that shading on a block does not
 * hide its colour.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Store;

namespace Pinegrove.Tests.Skins;

/// <summary>The skin store's page: what each tab shows, the preview on its small board, and how prices read.</summary>
public sealed class SkinStorePageTests
{
    private static Vector2 Centre(RectTransform rect) => rect.ScreenRect.Center;

    /// <summary>
    /// The page must be shown before its tabs can be pressed, and host time has to run after each
    /// step so the page can settle. The tab number is an index into TabButtons.
    /// </summary>
    private static UISkinStore Open(StoreWorld world, int tab)
    {
        var page = world.Page<UISkinStore>();
        UIController.ShowPage<UISkinStore>();
        world.Host.RunSeconds(1f);
        world.Press(page.TabButtons[tab].Button!);
        world.Host.RunSeconds(0.3f);
        return page;
    }

    /// <summary>
    /// Items may also hold cells that are switched off, so only the active ones count as shown.
    /// </summary>
    private static List<UISkinItem> Shown(UISkinStore page) => page.Items.Where(i => i.SceneObject.ActiveSelf).ToList();

    [Theory]
    [InlineData(0, new[] { LevelSkins.GLOSSY_ID, LevelSkins.MATTE_ID })]
    [InlineData(1, new[] { LevelSkins.WOOD_ID })]
    public void Every_tab_shows_only_real_skins_and_previews_one_of_them_on_the_board(int tab, string[] skins)
    {
        using var world = new StoreWorld();
        var page = Open(world, tab);

        Assert.All(page.TabButtons, t => Assert.True(t.SceneObject.ActiveSelf, t.Data!.name + " has skins, so its tab shows"));
        var shown = Shown(page);
        // The sequences are compared in order, so this pins the order of the cells as well as
        // which skins are there.
        Assert.Equal(skins, shown.Select(i => i.Data!.ProductData.skinId));
        Assert.DoesNotContain(shown, i => i.Data!.ProductData.isDummy);

        // The tab's selected skin, or its first when the selected one lives in another tab.
        var expected = tab == 0 ? LevelSkins.GLOSSY_ID : LevelSkins.WOOD_ID;
        Assert.True(page.PreviewImage!.Enabled, "the preview shows a picture");
        Assert.Equal(expected, page.PreviewedProduct!.SkinData!.ID);
        // The preview's sprite carries the skin's ID as its name, which is how these tests tell
        // whose picture is on the page.
        Assert.Equal(expected, page.PreviewImage.Sprite!.Name);
        Assert.Equal(SkinBoardPreview.WIDTH, page.PreviewImage.Sprite.Texture.Width);
    }

    [Fact]
    public void The_preview_follows_the_pointer_over_the_grid_and_the_selection_otherwise()
    {
        // Enough coins for the matte skin, as the press near the end of the test has to buy it.
        using var world = new StoreWorld(coins: 500);
        var page = Open(world, 0);
        var matte = Shown(page).Single(i => i.Data!.ProductData.skinId == LevelSkins.MATTE_ID);
        Assert.Equal(LevelSkins.GLOSSY_ID, page.PreviewImage!.Sprite!.Name);

        // Moving without pressing: the preview changes although nothing is bought or selected.
        world.Host.Move(Centre(matte.RectTransform));
        world.Host.RunFrames(2);
        Assert.Equal(LevelSkins.MATTE_ID, page.PreviewImage.Sprite!.Name);

        world.Host.Move(Centre(page.CloseButton!.RectTransform));
        world.Host.RunFrames(2);
        Assert.Equal(LevelSkins.GLOSSY_ID, page.PreviewImage.Sprite!.Name);

        // Bought and selected, the new skin is what the preview shows with the pointer away.
        world.Press(matte.Button!);
        // Pressing the cell needed the pointer over it, so it is moved off again; otherwise the
        // picture could come from hovering and not from the new selection.
        world.Host.Move(Centre(page.CloseButton.RectTransform));
        world.Host.RunSeconds(0.3f);
        Assert.True(world.Skins.IsSkinSelected(LevelSkins.MATTE_ID));
        Assert.Equal(LevelSkins.MATTE_ID, page.PreviewImage.Sprite!.Name);
    }

    [Fact]
    public void A_video_price_shows_the_play_mark_and_a_coin_price_the_coin()
    {
        using var world = new StoreWorld();
        var page = Open(world, 0);
        var matte = Shown(page).Single(i => i.Data!.ProductData.skinId == LevelSkins.MATTE_ID);
        Assert.False(matte.ShowsVideoMark);
        Assert.Equal(SkinStoreContent.MATTE_COST.ToString(System.Globalization.CultureInfo.InvariantCulture), matte.CostText);

        world.Press(page.TabButtons[1].Button!);
        world.Host.RunSeconds(0.3f);
        var wood = Shown(page).Single(i => i.Data!.ProductData.skinId == LevelSkins.WOOD_ID);
        Assert.True(wood.ShowsVideoMark);
        // A video price reads as watched over needed, and a new world has watched none.
        Assert.Equal("0/" + SkinStoreContent.WOOD_VIDEOS, wood.CostText);
        Assert.Contains(page.CoinsForAdsButton!.SceneObject.GetComponentsInChildren<Image>(), i => i.SceneObject.Name == "Video Mark");
    }

    [Fact]
    public void The_board_preview_draws_each_block_in_the_skins_own_colour_over_the_level_backdrop()
    {
        using var world = new StoreWorld();
        var pictures = new List<Texture2D>();
        foreach (var look in LevelSkins.Looks)
        {
            var sprite = SkinBoardPreview.Render(LevelSkins.CreateSkin(look))!;
            var texture = sprite.Texture;
            pictures.Add(texture);
            // Pixel (1, 1) lies outside the blocks, so it must show the plain backdrop colour.
            Assert.True(SkinColours.Near(texture.GetPixel(1, 1), GameScene.BackgroundColor, 0.01f), "the corner shows the level's backdrop");
            foreach (var (_, color, _, _) in SkinBoardPreview.Blocks)
            {
                var albedo = look.Material(color).Color;
                var found = 0;
                for (var y = 0; y < texture.Height; y += 2)
                {
                    for (var x = 0; x < texture.Width; x += 2)
                    {
                        // Hue is compared, not the exact colour, because light changes a face's
                        // brightness. Every second pixel is read both ways, so 100 hits stand for
                        // roughly 400 pixels of the block's colour.
                        if (SkinColours.SameHue(texture.GetPixel(x, y), albedo))
                        {
                            found++;
                        }
                    }
                }

                Assert.True(found > 100, $"{look.Id}: {color} shows on {found} sampled pixels");
            }
        }

        // Each skin looks its own way on the board.
        for (var i = 0; i < pictures.Count; i++)
        {
            // Pictures were added in the order of Looks, so the same index names the skin in the
            // message below.
            for (var j = i + 1; j < pictures.Count; j++)
            {
                var differing = 0;
                // Each pixel takes four values in a row, so k steps from pixel to pixel and the
                // fourth value is left out of the comparison. Channel differences of 20, 15 and 6
                // add up to 41 and count.
                for (var k = 0; k < pictures[i].Pixels.Length; k += 4)
                {
                    if (Math.Abs(pictures[i].Pixels[k] - pictures[j].Pixels[k]) + Math.Abs(pictures[i].Pixels[k + 1] - pictures[j].Pixels[k + 1]) + Math.Abs(pictures[i].Pixels[k + 2] - pictures[j].Pixels[k + 2]) > 40)
                    {
                        differing++;
                    }
                }

                // Length / 4 is the number of pixels, and more than one in forty must differ: over
                // 250 in a picture of 10,000.
                Assert.True(differing > pictures[i].Pixels.Length / 4 / 40, $"{LevelSkins.Looks[i].Id} and {LevelSkins.Looks[j].Id} differ at {differing} pixels");
            }
        }

        Assert.Empty(world.Log.Errors);
    }
}

/// <summary>Colour matching that survives light and a clipped channel: the same hue, clearly coloured, at any brightness.</summary>
public static class SkinColours
{
    /// <summary>
    /// Brightness is left out of the match: a half-lit red (0.5, 0, 0) matches a full red, both
    /// having hue 0 and saturation 1. A pixel too dark or too grey never matches, and neither does
    /// a nearly grey albedo, since their hue says little.
    /// </summary>
    public static bool SameHue(Color pixel, Color albedo, float degrees = 15f)
    {
        var (h, s, v) = Hsv(pixel);
        var (ha, sa, _) = Hsv(albedo);
        var gap = MathF.Abs(h - ha) % 360f;
        // Hue is a circle, so the shorter way round is taken: 355 and 5 degrees are 350 apart one
        // way and 10 the other, which is within 15.
        return v > 0.25f && s > 0.25f && sa > 0.2f && MathF.Min(gap, 360f - gap) < degrees;
    }

    /// <summary>
    /// Each channel is checked by itself and must be strictly inside the tolerance; alpha is not
    /// compared.
    /// </summary>
    public static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    /// <summary>
    /// Gives the hue in degrees from 0 up to 360, with saturation and value as fractions.
    /// </summary>
    private static (float h, float s, float v) Hsv(Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        // Black and greys have no hue. Returning zero saturation here also avoids dividing by zero
        // below.
        if (max <= 0f || d <= 0f)
        {
            return (0f, 0f, max);
        }

        var h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2f + (c.b - c.r) / d : 4f + (c.r - c.g) / d;
        // A hue just below red comes out negative and is wrapped: (1, 0, 0.5) gives -0.5, so -30
        // degrees, which becomes 330.
        return ((h * 60f + 360f) % 360f, d / max, max);
    }
}
