/*
 * Calls the static PUController directly, without the bar's buttons, on a board of two blocks.
 * Each test builds a PowerUpBoard and disposes it at the end, since the controller's amounts and
 * selection are static. Hammer and Magnet are selected first and spent on a touched block, while
 * the freeze starts with UsePowerUp and holds the level timer under its own pause reason. Ending
 * the level must undo both the selection and a running freeze.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.PowerUps;

/// <summary>The power-up service on a small board: selection, use, refusal, the freeze and its cancelling.</summary>
public class PowerUpServiceTests
{
    /// <summary>
    /// The blocks differ in colour and stand apart, so one can be removed while the other shows
    /// that nothing else was touched.
    /// </summary>
    private static LevelData TwoBlocks() => BoardFixtures.Level(["#####", "#...#", "#...#", "#####"],
        (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.LightBlue, 3, 2));

    [Fact]
    public void ANewPlayerHoldsEachKindsDefaultAmountAndTheKindWithoutBehaviourIsNotRegistered()
    {
        using var b = new PowerUpBoard(TwoBlocks());
        foreach (var settings in b.Controller.database.powerUps)
        {
            Assert.Equal(settings.defaultAmount, PUController.GetPUAmount(settings.type));
        }

        Assert.Equal(0, PUController.GetPUAmount(PUType.TNT));
        // Both ways of using an unregistered kind are refused with false and a logged warning, not
        // with an exception.
        Assert.False(PUController.UsePowerUp(PUType.TNT));
        Assert.False(PUController.SelectPowerUp(PUType.TNT));
        Assert.Contains("[Power Ups]: Power up with type TNT isn't registered.", b.Game.Logs.Warnings);
    }

    // Taps on the kinds' buttons in order, and which kind is selected after each.
    public static readonly TheoryData<string, PUType[], PUType?> Selections = new()
    {
        { "a tap selects", [PUType.Hammer], PUType.Hammer },
        { "a second tap deselects", [PUType.Hammer, PUType.Hammer], null },
        { "another kind moves the selection", [PUType.Hammer, PUType.Magnet], PUType.Magnet },
        { "and back", [PUType.Hammer, PUType.Magnet, PUType.Hammer], PUType.Hammer },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void SelectingTogglesAndMovesTheSelection(string name, PUType[] taps, PUType? selected)
    {
        using var b = new PowerUpBoard(TwoBlocks());
        foreach (var tap in taps)
        {
            PUController.SelectPowerUp(tap);
        }

        // With nothing selected the left side is null, so the same check covers the rows that
        // expect no selection.
        Assert.Equal(selected, PUController.SelectedPU?.Settings!.type);
        Assert.Equal(selected != null, RaycastController.SelectedPowerUp != null);
        foreach (var behavior in PUController.ActivePowerUps)
        {
            // When null is expected the comparison is false for each kind, so this also proves
            // that none still thinks it is selected.
            Assert.Equal(behavior.Settings!.type == selected, behavior.IsSelected);
        }

        Assert.NotNull(name);
    }

    [Fact]
    public void TouchingTheFloorKeepsTheSelectionAndALeavingBlockEndsItWithoutSpending()
    {
        using var b = new PowerUpBoard(TwoBlocks());
        var red = b.Game.BlockAt(1, 1);
        var blue = b.Game.BlockAt(3, 2);
        Assert.True(PUController.SelectPowerUp(PUType.Hammer));
        // The cell at x 2, z 1 is empty floor beside the red block.
        b.Host.PressAt(new Vector3(2f, 0f, 1f));
        b.Host.RunFrame();
        b.Host.ReleaseAt(new Vector3(2f, 0f, 1f));
        b.Host.RunFrame();
        Assert.Equal(PUType.Hammer, PUController.SelectedPU?.Settings!.type);

        b.Touch(red);
        Assert.True(red.IsCollected);
        // Counted before the Magnet is aimed at a block that has already gone, to show that the
        // failed use costs nothing.
        var magnets = PUController.GetPUAmount(PUType.Magnet);
        Assert.True(PUController.SelectPowerUp(PUType.Magnet));
        PUController.ApplyToElement(red, red.Transform.Position);
        Assert.Null(PUController.SelectedPU);
        Assert.Equal(magnets, PUController.GetPUAmount(PUType.Magnet));
        Assert.False(blue.IsCollected);
    }

    [Fact]
    public void EndingTheLevelDeselects()
    {
        using var b = new PowerUpBoard(TwoBlocks());
        Assert.True(PUController.SelectPowerUp(PUType.Magnet));
        PUController.OnLevelEnded();
        Assert.Null(PUController.SelectedPU);
        Assert.Null(RaycastController.SelectedPowerUp);
        // With the selection gone, touching a block must no longer set off the Magnet.
        b.Touch(b.Game.BlockAt(1, 1));
        Assert.False(b.Game.BlockAt(1, 1).IsCollected);
    }

    [Fact]
    public void TheFreezeHoldsTheCountdownForItsSecondsAndCannotBeUsedTwice()
    {
        using var b = new PowerUpBoard(TwoBlocks());
        // A second freeze in hand makes sure that the refusal below comes from the running one and
        // not from an empty stock.
        PUController.AddPowerUp(PUType.FreezeTimer, 1);
        b.Touch(b.Game.BlockAt(1, 1));
        var freeze = PUController.GetPowerUpBehavior(PUType.FreezeTimer)!;
        var before = b.Timer.CurrentTime;
        Assert.True(PUController.UsePowerUp(PUType.FreezeTimer));
        Assert.True(freeze.IsBusy);
        Assert.False(PUController.UsePowerUp(PUType.FreezeTimer));
        Assert.Equal(1, PUController.GetPUAmount(PUType.FreezeTimer));
        b.Host.RunSeconds(9.5f);
        Assert.Equal(before, b.Timer.CurrentTime, 3);
        // About half a second is left of the ten, and the display rounds it up to "1".
        Assert.Equal("1", freeze.GetTimer()!.Seconds);
        b.Host.RunSeconds(1f);
        Assert.False(freeze.IsBusy);
        Assert.Null(freeze.GetTimer());
        Assert.True(b.Timer.IsActive);
        Assert.True(b.Timer.CurrentTime < before);
    }

    // Whether another holder also keeps "freezeTime", whether the level ends while the freeze runs, and
    // whether the countdown runs once the revive has given "default" back and the freeze's seconds are over.
    public static readonly TheoryData<bool, bool, bool> Cancels = new()
    {
        { false, true, true },
        { false, false, true },
        { true, true, false },
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void ACancelledFreezeGivesItsPauseBackExactlyOnce(bool otherHolder, bool endDuringFreeze, bool runs)
    {
        using var b = new PowerUpBoard(TwoBlocks());
        b.Touch(b.Game.BlockAt(3, 2));
        if (otherHolder)
        {
            // Another holder takes the same reason as the freeze, so a freeze that gave back one
            // pause too many would release this one too.
            b.Timer.Pause(GameplayTimer.REASON_FREEZE_TIME);
        }

        Assert.True(PUController.UsePowerUp(PUType.FreezeTimer));
        if (!endDuringFreeze)
        {
            // Eleven seconds let the freeze end by itself, so the level's end then finds nothing
            // left to cancel.
            b.Host.RunSeconds(11f);
        }

        // A bomb going off: the level ends, then the revive gives the countdown back.
        b.Timer.Pause(GameplayTimer.REASON_DEFAULT);
        PUController.OnLevelEnded();
        Assert.False(PUController.GetPowerUpBehavior(PUType.FreezeTimer)!.IsBusy);
        // Repeated on purpose: a second end must not give the pause back again.
        PUController.OnLevelEnded();
        // Outlasts the freeze's own seconds, so a delayed end that was not cancelled would show up
        // here.
        b.Host.RunSeconds(11f);
        b.Timer.Resume(GameplayTimer.REASON_DEFAULT);
        // With another holder, two "freezeTime" pauses were taken and one was given back, so the
        // countdown stays stopped. Without one, none is left and it runs.
        Assert.Equal(runs, b.Timer.IsActive);
        Assert.Equal(otherHolder, b.Timer.IsPausedBy(GameplayTimer.REASON_FREEZE_TIME));
    }
}
