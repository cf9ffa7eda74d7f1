/*
 * Tests skins from the stored hash up to the store's buttons, each test in a StoreWorld of its
 * own. Some call the skin service and the store directly, while others press the page's cells and
 * let the host run so the page can catch up. The rules they hold together are that a purchase
 * pays, unlocks and selects in one go, that progress is written to the save, and that a selection
 * which no longer exists is replaced. State outside a world, such as static events and
 * preferences, is put back in finally blocks.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Store;

namespace Pinegrove.Tests.Skins;

/// <summary>The skin service and the skin store: what is owned and selected, what it costs, and that every change reaches the save.</summary>
public sealed class SkinTests
{
    /// <summary>
    /// The save keeps selected skins by this hash, so a changed result would no longer match the
    /// selections already saved. That is why the numbers are written out here instead of computed.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void The_skin_hash_is_the_stored_one(string id, int expected) => Assert.Equal(expected, SkinHash.Compute(id));

    /// <summary>
    /// The second string holds four characters: a, a zero, b and c. Only the part before the zero
    /// may reach the hash.
    /// </summary>
    [Fact]
    public void The_skin_hash_stops_at_a_zero_code_unit() => Assert.Equal(SkinHash.Compute("a"), SkinHash.Compute("a\0bc"));

    [Fact]
    public void A_first_start_owns_and_selects_the_first_skin_and_the_first_product_of_each_tab_type()
    {
        using var world = new StoreWorld();
        var selected = world.Skins.GetSelectedSkin<LevelSkinData>();
        Assert.Equal(LevelSkins.GLOSSY_ID, selected!.ID);
        Assert.True(selected.IsUnlocked);
        Assert.False(world.Skins.IsSkinUnlocked(LevelSkins.MATTE_ID));
        Assert.False(world.Skins.IsSkinUnlocked(LevelSkins.WOOD_ID));
        var crafted = world.SkinStore.GetTab(1)!;
        // Each tab type gives away its first product. The dummy at index 0 takes that place in the
        // second tab, which keeps the wood skin behind it locked.
        Assert.True(world.SkinStore.GetProducts(crafted)[0].ProductData.isDummy, "the second tab type opens on a placeholder, so nothing else is free");
    }

    public enum Change
    {
        Unlock,
        Select,
        VideoWatched,
    }

    [Theory]
    [InlineData(Change.Unlock)]
    [InlineData(Change.Select)]
    [InlineData(Change.VideoWatched)]
    public void Each_skin_change_marks_the_save(Change change)
    {
        using var world = new StoreWorld();
        Assert.False(world.SaveMarked);
        // Index 1, because index 0 of this tab is the placeholder.
        var wood = world.SkinStore.GetProducts(world.SkinStore.GetTab(1)!)[1];
        switch (change)
        {
            case Change.Unlock:
                world.Skins.UnlockSkin(LevelSkins.WOOD_ID, false);
                break;
            case Change.Select:
                world.Skins.UnlockSkin(LevelSkins.WOOD_ID, false);
                // Unlocking marks the save too, so it is written out first; what is found marked
                // afterwards comes from the selection alone.
                world.WriteSave();
                var before = world.OnDisk;
                world.Skins.SelectSkin(LevelSkins.WOOD_ID);
                // Either sign will do: the file still waits to be written, or it has been written
                // already and its content on disk differs.
                Assert.True(SaveController.Instance!.Manager.DefaultFile!.IsDirty || world.OnDisk != before, "selecting marks the save");
                break;
            case Change.VideoWatched:
                world.SkinStore.BuyProduct(wood, true, false);
                // One video of the three is counted and the skin stays locked, yet this partial
                // progress must mark the save as well.
                Assert.Equal(1, wood.ProductData.RewardedVideoWatchedAmount);
                break;
        }

        Assert.True(world.SaveMarked);
    }

    /// <summary>
    /// With 150 coins the sale is refused and the balance stays whole; with 250 the price of 200
    /// leaves 50.
    /// </summary>
    [Theory]
    [InlineData(150, false, 150)]
    [InlineData(250, true, 50)]
    public void A_200_coin_skin_sells_only_when_the_balance_covers_it(int coins, bool sold, int left)
    {
        using var world = new StoreWorld(coins: coins);
        var matte = world.SkinStore.GetProducts(world.SkinStore.GetTab(0)!)[1];
        Assert.Equal(SkinStoreContent.MATTE_COST, matte.ProductData.cost);

        Assert.Equal(sold, world.SkinStore.BuyProduct(matte, true, false));

        Assert.Equal(left, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(sold, matte.IsUnlocked);
        // A sale also selects the skin, while a refused one leaves the selection as it was.
        Assert.Equal(sold, world.Skins.IsSkinSelected(LevelSkins.MATTE_ID));
    }

    [Fact]
    public void A_three_video_skin_counts_up_and_is_owned_and_selected_after_the_third_granted_video()
    {
        using var world = new StoreWorld();
        var store = world.Page<UISkinStore>();
        UIController.ShowPage<UISkinStore>();
        world.SkinStore.OnTabClicked(world.SkinStore.GetTab(1)!);
        world.Host.RunSeconds(1f);
        var cell = store.Items.First(i => i.Data!.ProductData.skinId == LevelSkins.WOOD_ID);
        Assert.Equal("0/3", cell.CostText);

        // Each press on the cell uses up one answer in this order: granted, refused, granted,
        // granted.
        world.Videos.Answers.Enqueue(true);
        world.Videos.Answers.Enqueue(false);
        world.Videos.Answers.Enqueue(true);
        world.Videos.Answers.Enqueue(true);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            world.Press(cell.Button!);
            world.Host.RunSeconds(0.3f);
            // The text is noted after every press, so the refused video shows up as a repeated
            // count and the unlocked skin as an empty price.
            seen.Add(cell.CostText);
        }

        // The refused second video changes nothing; the third granted one unlocks and selects.
        Assert.Equal(["1/3", "1/3", "2/3", string.Empty], seen);
        Assert.True(world.Skins.IsSkinUnlocked(LevelSkins.WOOD_ID));
        Assert.True(world.Skins.IsSkinSelected(LevelSkins.WOOD_ID));
        Assert.Equal(LevelSkins.WOOD_ID, store.PreviewImage!.Sprite!.Name);
    }

    [Fact]
    public void Progress_selection_and_video_count_survive_a_restart()
    {
        // Both worlds use this one folder, which is what makes the second a restart of the first.
        // The first is disposed before the second opens, and its save is written by hand before
        // that.
        var folder = new Save.SaveTestFolder();
        try
        {
            using (var first = new StoreWorld(coins: 500, reuse: folder))
            {
                var matte = first.SkinStore.GetProducts(first.SkinStore.GetTab(0)!)[1];
                Assert.True(first.SkinStore.BuyProduct(matte, true, false));
                // One video is too few to own the wood skin, so the matte skin bought above
                // remains the selected one.
                first.SkinStore.BuyProduct(first.SkinStore.GetProducts(first.SkinStore.GetTab(1)!)[1], true, false);
                first.WriteSave();
            }

            using var second = new StoreWorld(coins: 500, reuse: folder);
            Assert.Equal(LevelSkins.MATTE_ID, second.Skins.GetSelectedSkin<LevelSkinData>()!.ID);
            Assert.Equal(LevelSkins.MATTE_ID, LevelSkins.Selected().ID);
            Assert.Equal(1, second.SkinStore.GetProducts(second.SkinStore.GetTab(1)!)[1].ProductData.RewardedVideoWatchedAmount);
        }
        finally
        {
            // Preferences live outside the save folder, so deleting the folder would leave this
            // key behind for other tests.
            Preferences.DeleteKey(SandboxStore.LEDGER_PREFS);
            folder.Dispose();
        }
    }

    [Fact]
    public void A_saved_selection_that_matches_no_skin_falls_back_to_the_first_skin()
    {
        using var world = new StoreWorld();
        // 12345 stands for a skin that the game does not know.
        SaveController.GetSaveObject<SkinControllerSave>(SkinControllerSave.SAVE_KEY).selectedSkins = [12345];
        // A second controller is made so that it reads the altered save; the world's own one had
        // already loaded its selection.
        var again = SkinController.AddTo(new SceneObject("Again"));
        Assert.Equal(LevelSkins.GLOSSY_ID, again.GetSelectedSkin<LevelSkinData>()!.ID);
        // The fallback is also written back: the unknown hash is replaced in the save, not just
        // passed over in memory.
        Assert.Equal([SkinHash.Compute(LevelSkins.GLOSSY_ID)], SaveController.GetSaveObject<SkinControllerSave>(SkinControllerSave.SAVE_KEY).selectedSkins);
        SceneObject.DestroyImmediate(again.SceneObject);
    }

    [Fact]
    public void A_skin_reward_hides_its_offer_once_owned_and_raises_the_unlock_again()
    {
        using var world = new StoreWorld();
        var reward = new SkinReward(LevelSkins.WOOD_ID, autoSelect: false);
        var unlocked = new List<string>();
        void OnUnlocked(ISkinData skin) => unlocked.Add(skin.ID);
        // The event is static and outlives the world, so the handler has to come off in the
        // finally block even when an assertion fails.
        SkinController.SkinUnlocked += OnUnlocked;
        try
        {
            Assert.False(reward.CheckDisableState());
            reward.ApplyReward();
            Assert.True(reward.CheckDisableState());
            Assert.False(world.Skins.IsSkinSelected(LevelSkins.WOOD_ID));
            // Applied to a skin already owned, the reward still raises the event, which is why the
            // list below holds the ID twice.
            reward.ApplyReward();
        }
        finally
        {
            SkinController.SkinUnlocked -= OnUnlocked;
        }

        Assert.Equal([LevelSkins.WOOD_ID, LevelSkins.WOOD_ID], unlocked);
        var preview = Assert.Single(reward.GetRewardPreviews()!);
        Assert.Equal(SkinReward.PREVIEW_TEXT, preview.Text);
        Assert.NotNull(preview.Icon);
    }

    [Fact]
    public void Coins_for_a_video_are_saved_before_they_fly_and_counted_when_they_land()
    {
        using var world = new StoreWorld(coins: 0);
        // Coins fly only with this flag set and a cloud in the scene, so the test sets up both.
        world.Coins.floatingCloud.addToCloud = true;
        new SceneObject("Currency Cloud", world.UI.Transform).AddComponent<CurrencyCloud>();
        var page = world.Page<UISkinStore>();
        UIController.ShowPage<UISkinStore>();
        world.Host.RunSeconds(1f);

        world.Press(page.CoinsForAdsButton!);
        world.Host.RunFrames(2);
        var amount = world.SkinStore.CoinsForAdsAmount;
        Assert.True(CurrencyCloud.ActiveCloudsCount > 0, "the coins fly");
        // The amount is read back from the save on disk, not from the running game: the coins are
        // already stored while the counter still shows 0.
        Assert.Equal(amount, world.Folder.Wrapper.Load("save").GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount);
        Assert.Equal("0", page.CoinsPanel!.Text);

        world.Host.RunSeconds(3f);
        Assert.Equal(0, CurrencyCloud.ActiveCloudsCount);
        Assert.Equal(CurrencyHelper.Format(amount), page.CoinsPanel.Text);
    }

    [Fact]
    public void The_skin_stores_video_button_pays_its_coins_and_an_owned_skin_is_selected_with_a_tap()
    {
        using var world = new StoreWorld(coins: 0);
        var page = world.Page<UISkinStore>();
        UIController.ShowPage<UISkinStore>();
        world.Host.RunSeconds(1f);
        Assert.True(page.CoinsForAdsButton!.SceneObject.ActiveSelf, "shown while an ad network is up");

        world.Press(page.CoinsForAdsButton);
        world.Host.RunSeconds(0.5f);
        Assert.Equal(world.SkinStore.CoinsForAdsAmount, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(page.CoinsForAdsButton.Interactable);

        // Unlocks the skin without selecting it, so that the tap below has something left to
        // change.
        world.Skins.UnlockSkin(LevelSkins.MATTE_ID, false);
        world.SkinStore.OnTabClicked(world.SkinStore.GetTab(0)!);
        world.Host.RunSeconds(0.2f);
        var matte = page.Items.First(i => i.Data!.ProductData.skinId == LevelSkins.MATTE_ID);
        Assert.False(matte.IsSelected);
        world.Press(matte.Button!);
        world.Host.RunSeconds(0.3f);

        Assert.True(world.Skins.IsSkinSelected(LevelSkins.MATTE_ID));
        Assert.True(page.Items.First(i => i.Data!.ProductData.skinId == LevelSkins.MATTE_ID).IsSelected);
        // The selection moves: the glossy cell must lose its mark when the matte cell gains one.
        Assert.False(page.Items.First(i => i.Data!.ProductData.skinId == LevelSkins.GLOSSY_ID).IsSelected);
    }
}
