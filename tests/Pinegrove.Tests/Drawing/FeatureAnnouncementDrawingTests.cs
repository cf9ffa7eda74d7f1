/*
 * Checks the feature pop-up by rendering it over a built level and sampling the resulting image.
 * Each test passes SceneShot.Take two callbacks: the first opens the pop-up through OpenOverLevel
 * and registers features, the second reads screen rectangles into locals and clears the
 * registrations. After Take returns, the asserts turn those rectangles into image rows and count
 * pixels by hue, using Hue and, for the list, HueDistance. Registration goes through static
 * methods of the pop-up, so clearing it before and after keeps one test's features out of the
 * next.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Drawing;

/// <summary>The new-feature pop-up in a real window, over a level, with the colour obstacle drawn from its own template.</summary>
public sealed class FeatureAnnouncementDrawingTests
{
    /// <summary>
    /// Used both to draw the preview and to judge its pixels. The pixel test also demands more blue
    /// than red, so another colour here needs that condition changed too.
    /// </summary>
    private const BlockColor OBSTACLE = BlockColor.Blue;

    [DisplayFact]
    public void The_colour_obstacle_preview_stands_in_the_middle_of_the_card_in_its_colour()
    {
        FeatureAnnouncementPopup? popup = null;
        var previewRect = default(Rect);
        var cardRect = default(Rect);
        var image = SceneShot.Take("feature-popup", 110, scene =>
        {
            popup = OpenOverLevel(scene);

            // The level data supplies the description, while the preview is built for OBSTACLE so
            // the expected colour is known.
            var entry = LevelController.GetInteractableObject(InteractableObjectType.ColorObstacle)!;
            var data = new FeatureAnnouncementPopupData
            {
                showAnnouncementPopup = true,
                description = entry.announcementPopupData.description,
                previewSprite = FeaturePreview.ForInteractable(entry, new InteractableObjectData(InteractableObjectType.ColorObstacle, OBSTACLE)),
            };
            FeatureAnnouncementPopup.RegisterFeature(data);
            FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        }, () =>
        {
            previewRect = popup!.previewImage!.RectTransform.ScreenRect;
            // The preview's direct parent is taken as the card, so wrapping the image in another
            // object would move the card sample.
            cardRect = popup.previewImage.Transform.Parent!.SceneObject.RectTransform!.ScreenRect;
            FeatureAnnouncementPopup.ClearNewFeatures();
        });

        Assert.True(popup!.IsOpened);
        Assert.True(popup.closeButton1!.Interactable, "the entrance should be over after 110 frames");
        Assert.True(previewRect.Width > 150, $"preview rect {previewRect}");

        // Screen rects count from the bottom; the image from the top.
        int Top(float y) => SceneShot.HEIGHT - (int)y;
        var obstacle = BlockColorPalette.GetColor(OBSTACLE);
        int inColour = 0, total = 0;
        // The rectangle's upper edge has the larger screen Y but the smaller image row, so the
        // loop starts there. Stepping by two in both directions samples about a quarter of the
        // pixels, and total counts the same samples, so the ratio holds.
        for (var y = Top(previewRect.Y + previewRect.Height); y < Top(previewRect.Y); y += 2)
        {
            for (var x = (int)previewRect.X; x < previewRect.X + previewRect.Width; x += 2)
            {
                total++;
                var c = image[x, y];
                // Zero for any grey. The plain hue difference below needs no wrap-around, because
                // a pixel with more blue than red has a hue between 120 and 300 degrees.
                var chroma = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
                // The obstacle and the block beside it: blue-dominant and saturated, unlike the warm card and halo.
                if (chroma > 0.25f && c.b > c.r + 0.15f && Math.Abs(Hue(c) - Hue(obstacle)) < 25f)
                {
                    inColour++;
                }
            }
        }

        // A 200 by 200 preview gives 10000 samples, of which more than 833 must match.
        Assert.True(inColour > total / 12, $"{inColour} of {total} preview pixels are in the obstacle's colour");

        // The card is light, the board around it dimmed below the sky's brightness.
        var card = image.Average((int)(cardRect.X + 30), Top(cardRect.Y + cardRect.Height / 2), 3);
        Assert.True(card.r > 0.9f && card.g > 0.9f, $"card {card}");
        var outside = image.Average(6, 6, 3);
        Assert.True(outside.b < GameScene.BackgroundColor.b - 0.2f, $"outside {outside}");
    }

    /// <summary>Three features due at once: one card lists them, each row showing its own picture beside its description.</summary>
    [DisplayFact]
    public void Three_features_share_one_card_each_row_with_its_own_picture()
    {
        // The hues must lie well apart: a pixel within 20 degrees of two of them is counted for
        // both.
        BlockColor[] colours = [BlockColor.Blue, BlockColor.Red, BlockColor.LightGreen];
        FeatureAnnouncementPopup? popup = null;
        var tiles = new Rect[colours.Length];
        var texts = new Rect[colours.Length];
        var image = SceneShot.Take("feature-list", 110, scene =>
        {
            popup = OpenOverLevel(scene);
            var entry = LevelController.GetInteractableObject(InteractableObjectType.ColorObstacle)!;
            foreach (var colour in colours)
            {
                FeatureAnnouncementPopup.RegisterFeature(new FeatureAnnouncementPopupData
                {
                    showAnnouncementPopup = true,
                    description = $"A {colour} obstacle lets only {colour} blocks by.",
                    previewSprite = FeaturePreview.ForInteractable(entry, new InteractableObjectData(InteractableObjectType.ColorObstacle, colour)),
                });
            }

            FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        }, () =>
        {
            // Rows are matched to colours by index, so they must come in registration order. A
            // missing row leaves an empty rectangle, which fails the width check below.
            var rows = popup!.ListedRows.ToList();
            for (var i = 0; i < rows.Count; i++)
            {
                tiles[i] = rows[i].Tile.RectTransform.ScreenRect;
                texts[i] = rows[i].Description.RectTransform.ScreenRect;
            }

            FeatureAnnouncementPopup.ClearNewFeatures();
        });

        Assert.True(popup!.IsListShown);
        Assert.True(popup.closeButton1!.Interactable, "the entrance should be over after 110 frames");
        int Top(float y) => SceneShot.HEIGHT - (int)y;
        for (var i = 0; i < colours.Length; i++)
        {
            Assert.True(tiles[i].Width > 80 && texts[i].XMin >= tiles[i].XMax, $"row {i}: tile {tiles[i]}, text {texts[i]}");
            if (i > 0)
            {
                // Screen Y grows upwards, so the row above has the larger values and its lower
                // edge must not fall below this row's upper edge.
                Assert.True(tiles[i].YMax <= tiles[i - 1].YMin, $"row {i} overlaps the row above");
            }

            // The row's own obstacle colour fills a good part of its tile, the others' hardly any.
            var counts = new int[colours.Length];
            var total = 0;
            for (var y = Top(tiles[i].YMax); y < Top(tiles[i].YMin); y += 2)
            {
                for (var x = (int)tiles[i].XMin; x < tiles[i].XMax; x += 2)
                {
                    total++;
                    var c = image[x, y];
                    var chroma = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
                    for (var k = 0; k < colours.Length; k++)
                    {
                        // The chroma check comes first because Hue returns 0 for greys, which
                        // would otherwise pass as red.
                        if (chroma > 0.3f && HueDistance(Hue(c), Hue(BlockColorPalette.GetColor(colours[k]))) < 20f)
                        {
                            counts[k]++;
                        }
                    }
                }
            }

            Assert.True(counts[i] > total / 15, $"row {i}: {counts[i]} of {total} tile pixels in {colours[i]}");
            // With 400 samples in the row's own colour, each other colour must stay below 100.
            Assert.True(counts.Where((_, k) => k != i).All(n => n < counts[i] / 4), $"row {i} shows another row's colour: {string.Join(", ", counts)}");
        }
    }

    /// <summary>A level with the page controller and the pop-up over it.</summary>
    private static FeatureAnnouncementPopup OpenOverLevel(Scene scene)
    {
        FeatureAnnouncementPopup.ClearNewFeatures();
        // Build receives only the scene, so the level has to be selected beforehand.
        GameScene.SelectLevel(11);
        GameScene.Build(scene);
        var uiRoot = new SceneObject("UI Controller", null, rectTransform: true);
        uiRoot.RectTransform!.Stretch();
        uiRoot.AddComponent<Canvas>().SortingOrder = 20;
        uiRoot.AddComponent<CanvasScaler>();
        var ui = uiRoot.AddComponent<UIController>();
        var page = new SceneObject("Feature Announcement Page", uiRoot.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        // Attached before Init and InitPages, so the pop-up is already under the controller when
        // the pages are set up.
        var popup = page.AddComponent<FeatureAnnouncementPopup>();
        ui.Init();
        ui.InitPages();
        return popup;
    }

    /// <summary>
    /// Degrees between two hues the short way round: 350 and 10 differ by 340, which becomes 20.
    /// </summary>
    private static float HueDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    private static float Hue(Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        if (d < 1e-4f)
        {
            return 0f;
        }

        // The strongest channel picks the sector. With red strongest the value can be negative, so
        // 360 is added before the final remainder: (1, 0, 0.5) gives -0.5, then -30, then 330.
        var h = max == c.r ? (c.g - c.b) / d % 6f : max == c.g ? (c.b - c.r) / d + 2f : (c.r - c.g) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }
}
