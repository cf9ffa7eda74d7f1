/*
 * Drives the running game by taps, a key press and frames, and compares the coin balance before
 * and after hints. PlayLevel gets from the menu into a level, and a hint is then waited for in a
 * fixed order: frames until the board rests, real time until the search ends, and two more frames
 * for the answer to be taken up. GameSceneFixture wraps the same host to make the hinted drag,
 * which ends the hint and lets a new one be asked for.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Hints;

/// <summary>The hint button in the whole game: the first hint of the game free and remembered, later ones charged once.</summary>
public sealed class HintPriceTests() : FullGameRun(1f / 50f)
{
    /// <summary>
    /// Looked up again on each use, so that no button from before a restart or a change of page is
    /// held.
    /// </summary>
    private static HintButton HintButton => UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<HintButton>()!;

    private static HintController Hints => SceneManager.FindObjectOfType<HintController>()!;

    private void PlayLevel(int displayIndex)
    {
        ToMenu();
        ActiveSession.Current.SetLevelIndex(displayIndex);
        PlayFromMenu();
        Host.RunFrames(30);
    }

    /// <summary>Two quick presses, then the answer once the search is done.</summary>
    private void DoublePress()
    {
        // Counted before the taps: a rise of exactly one shows that the second press did not bring
        // a second answer.
        var answered = Hints.Answered;
        Tap(HintButton.button);
        Tap(HintButton.button);
        Assert.True(Host.RunUntil(() => !Hints.WaitsForBoard, 200), "the board never came to rest");
        // No frames run during this wait of up to 20,000 ms, so the search must finish without the
        // frame loop.
        Assert.True(SpinWait.SpinUntil(() => Hints.SearchDone, 20_000), "the search never ended");
        Host.RunFrames(2);
        Assert.Equal(answered + 1, Hints.Answered);
        Assert.True(Hints.State == HintState.Showing, $"{Hints.State}: {Hints.Message}");
    }

    [Fact]
    public void The_first_hint_of_the_game_is_free_and_remembered_and_the_next_costs_its_price_once()
    {
        PlayLevel(2);
        var price = GameData.Data!.HintPrice;
        CurrencyController.Set(CurrencyType.Coins, 500);
        Assert.Equal(HintButton.LABEL_FREE, HintButton.label!.Value);

        DoublePress();
        Assert.Equal(500, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(HintController.FreeHintUsed);
        Assert.Equal($"Hint: {price}", HintButton.label.Value);

        // The hint on show is not bought again.
        Tap(HintButton.button);
        Host.RunFrames(2);
        Assert.Equal(500, CurrencyController.Get(CurrencyType.Coins));

        var game = new GameSceneFixture(Host, Log);
        // Making the hinted drag brings the state back to Idle, so the next press asks for a new
        // hint and does not land on one already showing.
        game.PlayMove(Hints.HintedBlock!, Hints.Move, "first hint");
        Assert.True(Host.RunUntil(() => Hints.State == HintState.Idle, 100), "the hint stayed after its drag");

        DoublePress();
        // Two taps, one charge: a second charge would leave 500 - 2 * price.
        Assert.Equal(500 - price, CurrencyController.Get(CurrencyType.Coins));

        Restart();
        ToMenu();
        Assert.True(HintController.FreeHintUsed, "the free hint was not remembered");
        Assert.Equal(price, HintController.Price);
    }

    [Fact]
    public void The_H_key_asks_for_a_hint_as_the_button_does()
    {
        PlayLevel(2);
        var answered = Hints.Answered;
        Host.PressKey(InputKey.H);
        Assert.True(Host.RunUntil(() => !Hints.WaitsForBoard, 200), "the board never came to rest");
        Assert.True(SpinWait.SpinUntil(() => Hints.SearchDone, 20_000), "the search never ended");
        Host.RunFrames(2);
        Assert.Equal(answered + 1, Hints.Answered);
        Assert.Equal(HintState.Showing, Hints.State);
    }

    [Fact]
    public void Without_the_coins_a_hint_is_refused_and_nothing_is_taken()
    {
        PlayLevel(2);
        // Uses up the free hint, so that the next press has to be paid for.
        Tap(HintButton.button);
        Assert.True(Host.RunUntil(() => !Hints.WaitsForBoard, 200), "the board never came to rest");
        Assert.True(SpinWait.SpinUntil(() => Hints.SearchDone, 20_000));
        Host.RunFrames(2);
        var game = new GameSceneFixture(Host, Log);
        game.PlayMove(Hints.HintedBlock!, Hints.Move, "free hint");
        Assert.True(Host.RunUntil(() => Hints.State == HintState.Idle, 100));

        // One coin short is the highest balance that must still be refused. The refusal is
        // expected within two frames, with no wait for a search.
        CurrencyController.Set(CurrencyType.Coins, GameData.Data!.HintPrice - 1);
        Tap(HintButton.button);
        Host.RunFrames(2);
        Assert.Equal(HintState.NoCoins, Hints.State);
        Assert.Equal(HintController.NO_COINS_MESSAGE, HintButton.messageBox!.MessageText!.Value);
        Assert.Equal(GameData.Data.HintPrice - 1, CurrencyController.Get(CurrencyType.Coins));
    }
}
