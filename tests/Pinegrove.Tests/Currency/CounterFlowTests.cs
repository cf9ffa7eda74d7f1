using System.Globalization;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Currency;

/// <summary>
/// The coin counter in the whole game: one on the screen at a time, and a gain shown by counting up once, from the
/// number the player saw, when the flown coins land.
/// </summary>
public sealed class CounterFlowTests() : FullGameRun(1f / 50f)
{
    private void PlayLevel(int displayIndex)
    {
        ToMenu();
        GameTutorials.MarkAllFinished();
        FeatureAnnouncementPopup.ClearNewFeatures();
        ActiveSession.Current.SetLevelIndex(displayIndex);
        PlayFromMenu();
        Host.RunFrames(30);
    }

    /// <summary>Counters the player can see: active, on enabled canvases, with a size on the screen.</summary>
    private static List<CurrencyUIPanelSimple> VisibleCounters() =>
        SceneManager.FindObjectsOfType<CurrencyUIPanelSimple>().Where(IsVisible).ToList();

    private static bool IsVisible(CurrencyUIPanelSimple counter)
    {
        if (!counter.SceneObject.ActiveInHierarchy || counter.SceneObject.IsDestroyed)
        {
            return false;
        }

        for (var t = counter.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: false })
            {
                return false;
            }
        }

        var r = counter.RectTransform.ScreenRect;
        return r.Width >= 1f && r.Height >= 1f && r.X < Screen.Width && r.X + r.Width > 0 && r.Y < Screen.Height && r.Y + r.Height > 0;
    }

    /// <summary>The one visible counter's number; fails when none or two are visible.</summary>
    private static int ShownOnScreen(string when)
    {
        var visible = VisibleCounters();
        Assert.True(visible.Count == 1, $"{when}: {visible.Count} counters on the screen ({string.Join(", ", visible.Select(c => c.Transform.Parent?.Name + "/" + c.Text))})");
        return int.Parse(visible[0].Text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void After_a_win_with_a_new_feature_one_counter_counts_up_from_what_it_showed_and_never_back()
    {
        PlayLevel(2);
        var before = CurrencyController.Get(CurrencyType.Coins);
        Assert.Equal(before, ShownOnScreen("in play"));
        Solve();

        var complete = UIController.GetPage<UIComplete>()!;
        var popup = UIController.GetPage<FeatureAnnouncementPopup>()!;
        var samples = new List<int>();
        void Sample(string when) => samples.Add(ShownOnScreen(when));
        Assert.True(Host.RunUntil(() =>
        {
            Sample("before the pop-up");
            return popup.IsOpened;
        }, 300), "a new feature is announced after level 3");

        // The reward is on the disk at once; the counter waits for the flight.
        var balance = before + complete.CurrentReward.Amount;
        Assert.Equal(balance, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(balance, Folder.Wrapper.Load("save").GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount);

        Host.RunUntil(() =>
        {
            Sample("under the pop-up");
            return popup.closeButton1!.Interactable;
        }, 300);
        Tap(popup.closeButton1);
        Assert.True(Host.RunUntil(() =>
        {
            Sample("after the pop-up");
            return !popup.IsOpened && CurrencyCloud.ActiveCloudsCount == 0 && !complete.CoinsPanel!.IsCounting && samples.Count > 200;
        }, 600));
        Host.RunFrames(20);
        Sample("settled");

        Assert.Equal(before, samples[0]);
        for (var i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i] >= samples[i - 1], $"frame {i}: the counter went from {samples[i - 1]} back to {samples[i]}");
        }

        Assert.Equal(balance, samples[^1]);

        // It counted up once: every number in between at most once, from the old balance to the new.
        var distinct = samples.Distinct().ToList();
        Assert.True(distinct.Count > 2, "the counter counts up rather than jumps");
        Assert.Equal(before, distinct[0]);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_purchase_panel_in_level_9_shows_one_counter_clear_of_the_level_title()
    {
        PlayLevel(8);
        PUController.SetPowerUpAmount(PUType.FreezeTimer, 0);
        UIController.GetPage<UIGame>()!.PowerUpsUIController!.RedrawPanels();
        var balance = CurrencyController.Get(CurrencyType.Coins);
        var panel = UIController.GetPage<PUUIPurchasePanel>()!;
        Tap(UIController.GetPage<UIGame>()!.PowerUpsUIController!.GetPanel(PUType.FreezeTimer)!.Button);
        Assert.True(Host.RunUntil(() => panel.IsPageDisplayed, 100));
        for (var frame = 0; frame < 40; frame++)
        {
            Assert.Equal(balance, ShownOnScreen("panel frame " + frame));
            Host.RunFrame();
        }

        var counter = VisibleCounters().Single();
        var title = UIController.GetPage<UIGame>()!.LevelText!.RectTransform.ScreenRect;
        var box = counter.RectTransform.ScreenRect;
        var overlaps = box.X < title.XMax && title.X < box.XMax && box.Y < title.YMax && title.Y < box.YMax;
        Assert.False(overlaps, $"the counter {box} covers the level title {title}");

        // Closed, the level's own counter is back, showing the same number.
        Tap(panel.smallCloseButton);
        Assert.True(Host.RunUntil(() => !panel.IsPageDisplayed, 100));
        Assert.Same(UIController.GetPage<UIGame>()!.coinsPanel, VisibleCounters().Single());
        Assert.Equal(balance, ShownOnScreen("closed"));
    }
}
