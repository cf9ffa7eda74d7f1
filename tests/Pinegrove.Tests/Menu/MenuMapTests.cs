/*
 * Checks the menu's level map and the side buttons around it. MenuAt sets the level the player has
 * reached, after which the elements of the map are read for state, look and position, or tapped to
 * see whether a level starts. A started level shows in two places, the lock on the lives and the
 * active scene, and tests of taps that must do nothing look at both. ToMenu comes first in each
 * test, as the map and its pools exist only in the menu.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>The level map: one element per level from its type's pool, opened on the current level, and the way into a level.</summary>
public sealed class MenuMapTests : MenuWorld
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(17)]
    public void The_map_opens_on_the_current_level_with_those_before_it_finished_and_those_after_it_locked(int current)
    {
        ToMenu();
        MenuAt(current);
        var elements = Map.Elements;
        Assert.Equal(LevelMapPanel.LevelCount(GameData.Data!.LevelDatabase, current), elements.Count);
        // With the current level at index 6, elements 0 to 5 are finished, 6 is current and those
        // from 7 on are locked.
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            Assert.Equal(i, e.LevelIndex);
            var expected = i < current ? MapLevelState.Finished : i == current ? MapLevelState.Current : MapLevelState.Locked;
            Assert.Equal(expected, e.State);
            Assert.Equal(expected == MapLevelState.Finished, e.finishedMark!.ActiveSelf);
            Assert.Equal(expected == MapLevelState.Locked, e.lockedMark!.ActiveSelf);
            // A locked level hides its number, but the text must be set all the same.
            Assert.Equal(expected != MapLevelState.Locked, e.levelNumber!.SceneObject.ActiveSelf);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), e.levelNumber.Value);
        }

        Assert.Same(elements[current], Map.Current);
        Assert.True(OnScreen(elements[current].SceneObject.RectTransform!), "the current level is scrolled into view");
        // Indexes start at 0 and the numbers shown at 1, so index 6 reads "7".
        Assert.Equal((current + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Menu.LevelNumberText!.Value);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Hard_levels_come_from_their_own_pool_with_the_types_icon_label_and_colours()
    {
        ToMenu();
        var db = GameData.Data!.LevelDatabase!;
        Assert.True(PoolManager.HasPool("map_Normal") && PoolManager.HasPool("map_Hard"));
        var hardData = db.GetMapLevelData(LevelType.Hard)!;
        var hard = 0;
        foreach (var e in Map.Elements)
        {
            // The map may show more levels than the database returns; those without data count as
            // normal.
            var type = db.GetLevel(e.LevelIndex)?.type ?? LevelType.Normal;
            var label = e.Transform.Find("Label Plate");
            Assert.Equal(type == LevelType.Hard, label != null);
            Assert.Equal(type == LevelType.Hard, e.Transform.Find("Icon") != null);
            if (type == LevelType.Hard)
            {
                hard++;
                var text = label!.SceneObject.GetComponentInChildren<Text>()!;
                Assert.Equal(hardData.lable.ToUpperInvariant(), text.Value);
                Assert.Equal(hardData.textColor, text.Color);
                Assert.Equal(hardData.iconColor, e.backImage!.OutlineColor);
                Assert.Equal(hardData.iconScale, e.Transform.Find("Icon")!.LocalScale.X, 3);
                // The type's colour goes to the outline, while the fill stays that of a closed
                // level.
                Assert.Equal(e.closedColor, e.backImage.Color);
            }
        }

        // Without this the loop would also pass on a map that has no hard level.
        Assert.True(hard >= 3, $"{hard} hard levels on the map");
    }

    [Fact]
    public void The_current_level_pulses_between_its_two_scales_once_a_second()
    {
        ToMenu();
        var current = Map.Current!;
        // The two start values are replaced by the first frame, so what remains are the extremes
        // seen in the ninety frames.
        float min = float.MaxValue, max = 0;
        for (var i = 0; i < 90; i++)
        {
            Host.RunFrame();
            min = MathF.Min(min, current.Transform.LocalScale.X);
            max = MathF.Max(max, current.Transform.LocalScale.X);
        }

        // Each range is narrow and sits at one end of the pulse, so both a pulse that falls short
        // and one that goes too far fail.
        Assert.InRange(min, 1.2f, 1.23f);
        Assert.InRange(max, 1.41f, 1.44f);
        // A neighbour keeps its size, so the pulse belongs to the current level alone.
        Assert.Equal(1f, Map.Elements[1].Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Pressing_the_current_level_reserves_a_life_and_starts_it_while_other_levels_do_nothing()
    {
        ToMenu();
        MenuAt(2);
        // With index 2 current this covers finished levels on one side (0 and 1) and locked ones
        // on the other (3 and 7).
        foreach (var other in new[] { 0, 1, 3, 7 })
        {
            TapElement(Map.Elements[other]);
            Host.RunFrames(20);
            Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
            Assert.False(LivesSystem.IsLocked);
        }

        TapElement(Map.Current!);
        // Asserted before waiting for the scene, because the life is reserved at the press itself.
        Assert.True(LivesSystem.IsLocked);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Assert.Equal(2, ActiveSession.Current.DisplayLevelIndex);
    }

    [Fact]
    public void Without_lives_the_current_level_stays_in_the_menu()
    {
        ToMenu();
        // Takes as many lives as there are, leaving none to reserve.
        LivesSystem.TakeLife(LivesSystem.Lives);
        TapElement(Map.Current!);
        Host.RunFrames(30);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(LivesSystem.IsLocked);
    }

    [Fact]
    public void Coming_back_to_the_menu_makes_its_pools_afresh_without_a_complaint()
    {
        ToMenu();
        PlayFromMenu();
        GameController.QuitToMenu();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.True(PoolManager.HasPool("map_Normal"));
        // The scene change destroys the objects of the first visit; a pool kept from then would
        // hand out destroyed elements.
        Assert.All(Map.Elements, e => Assert.False(e.IsDestroyed));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_map()
    {
        ToMenu();
        var content = Map.Content!;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The map opens at its lower end here, so this is also the position at which scrolling
        // back must stop.
        var start = content.AnchoredPosition.Y;

        // A notch away from the player shows the levels further up; at the bottom edge the wheel stops there.
        Host.Scroll(centre, 2);
        Assert.Equal(start - 2 * Map.Scroll!.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        // Ten notches back are far more than the two made, so ending exactly at the start shows
        // the stop at the edge.
        Host.Scroll(centre, -10);
        Assert.Equal(start, content.AnchoredPosition.Y, 1);

        // A drag moves the map with the pointer: up the screen shows levels further up... the map follows the finger down.
        Host.Press(centre);
        Host.RunFrame();
        // Ten steps of 30 pixels, a frame each, make 300 pixels in all, as a real drag arrives in
        // pieces.
        for (var i = 1; i <= 10; i++)
        {
            Host.Move(centre - new Vector2(0, 30 * i));
            Host.RunFrame();
        }

        // Turns screen pixels into the map's own units: a rect 1920 high on a screen of 960 would
        // give 2, and the 300 pixels would move the content by 600.
        var scale = Map.SceneObject.RectTransform!.Rect.Height / Screen.Height;
        Assert.Equal(start - 300 * scale, content.AnchoredPosition.Y, 0);
        // Released where the drag ended, over the map, where a plain tap could have pressed a
        // level.
        Host.Release(centre - new Vector2(0, 300));
        Host.RunFrames(60);
        Assert.False(LivesSystem.IsLocked, "a drag over a level does not start it");
    }

    [Fact]
    public void Only_the_decoration_near_the_view_is_drawn_as_the_map_scrolls()
    {
        ToMenu();
        // The map starts at its lower end, so the first level's decoration is in view and the last
        // one's is not; scrolling to the top must swap the two.
        var last = Map.Elements.Count - 1;
        Assert.True(Map.IsDecorationShown(0));
        Assert.False(Map.IsDecorationShown(last));
        Map.Scroll!.ScrollToTop();
        Host.RunFrames(2);
        Assert.True(Map.IsDecorationShown(last));
        Assert.False(Map.IsDecorationShown(0));
        Assert.True(OnScreen(Map.Elements[last].SceneObject.RectTransform!));
    }

    [Theory]
    [InlineData("store")]
    [InlineData("coins")]
    [InlineData("noads")]
    [InlineData("skins")]
    public void The_side_buttons_and_the_coins_add_button_open_their_pages(string which)
    {
        ToMenu();
        Host.RunFrames(30);
        // The store button and the plus beside the coins lead to the same page. The cast in the
        // first arm gives the tuple a common page type for the others.
        var (button, page) = which switch
        {
            "store" => (Menu.storeButton.button, (UIPage)UIController.GetPage<UIStore>()!),
            "coins" => (Menu.CoinsPanel!.AddButton, UIController.GetPage<UIStore>()!),
            "noads" => (Menu.noAdsButton.button, UIController.GetPage<UINoAdsPopUp>()!),
            _ => (Menu.skinsStoreButton.button, UIController.GetPage<UISkinStore>()!),
        };
        Tap(button);
        Host.RunFrames(5);
        Assert.True(page.IsPageDisplayed);
    }

    [Fact]
    public void The_side_buttons_slide_in_from_off_screen_and_a_second_show_while_sliding_is_ignored()
    {
        ToMenu();
        var store = Menu.storeButton;
        Assert.Equal(-40f, store.savedRectPosX);
        Assert.Equal(UIMainMenu.BUTTONS_RIGHT_OFFSET_X, store.rectXPosBehindOfTheScreen);
        // Hiding with true puts the button off screen at once, with no frames run, which gives the
        // slide a known start.
        store.Hide(true);
        Assert.Equal(UIMainMenu.BUTTONS_RIGHT_OFFSET_X, store.rect!.AnchoredPosition.X);

        store.Show(false);
        Host.RunFrames(3);
        Assert.True(store.IsSliding);
        var x = store.rect.AnchoredPosition.X;
        Assert.True(x < UIMainMenu.BUTTONS_RIGHT_OFFSET_X && x > -40f, $"x {x} while sliding");
        // Both calls fall in the middle of the slide; whatever they do there, the button must come
        // to rest at its saved place, -40.
        store.Hide(false);
        store.Show(false);
        Host.RunFrames(40);
        Assert.False(store.IsSliding);
        Assert.Equal(-40f, store.rect.AnchoredPosition.X, 2);

        // Once the slide is over, hiding works again and takes the button back to the offset
        // beyond the edge.
        store.Hide(false);
        Host.RunFrames(40);
        Assert.Equal(UIMainMenu.BUTTONS_RIGHT_OFFSET_X, store.rect.AnchoredPosition.X, 2);
    }
}
