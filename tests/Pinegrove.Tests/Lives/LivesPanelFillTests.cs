/*
 * Drives the whole game from the menu through a paid refill and checks what the player sees
 * against what is stored. Play with no lives opens the lives panel, its coin button pays and fills
 * the lives at once, and the heart's text then counts up before the game scene becomes active. The
 * test samples that text frame by frame while it waits for the scene.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Lives;

/// <summary>The lives panel shows a refill: the heart counts the lives in before the level starts.</summary>
public sealed class LivesPanelFillTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void Refill_all_counts_the_lives_into_the_heart_one_by_one_before_the_level_starts()
    {
        ToMenu();
        LivesSystem.TakeLife(5);
        CurrencyController.Set(CurrencyType.Coins, 500);
        Tap(UIController.GetPage<UIMainMenu>()!.PlayButton);
        var panel = UIController.GetPage<UIAddLivesPanel>()!;
        Assert.True(Host.RunUntil(() => panel.IsOpened, 60));
        Host.RunFrames(30);

        Tap(panel.CoinsButton);

        // Paid and filled on the disk at once; the heart shows them arriving.
        Assert.Equal(LivesSystem.MaxLivesCount, LivesSystem.Lives);
        Assert.Equal(500 - UIAddLivesPanel.REFILL_PRICE, CurrencyController.Get(CurrencyType.Coins));
        var shown = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            // The wait condition doubles as a sampler: a text is added only when it differs from
            // the last one, so a number held for many frames is listed once.
            if (panel.IsOpened && (shown.Count == 0 || shown[^1] != panel.livesAmountText!.Value))
            {
                shown.Add(panel.livesAmountText!.Value);
            }

            return SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME;
        }, 600));

        // The whole list is compared, so a skipped, repeated or late number fails; a maximum of 5
        // needs "0" to "5", six texts.
        Assert.Equal(Enumerable.Range(0, LivesSystem.MaxLivesCount + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.True(LivesSystem.IsLocked);
        // The balance is read again after the level has started, so a second charge during the
        // count would show.
        Assert.Equal(500 - UIAddLivesPanel.REFILL_PRICE, CurrencyController.Get(CurrencyType.Coins));
        Assert.Empty(Log.Errors);
    }
}
