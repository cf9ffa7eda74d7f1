/*
 * Checks BoardModel against the solver and against hand-made boards. Solver moves are converted to
 * drags and replayed until the board is clear, while the Illegal table holds drags that must be
 * refused without changing anything. Most boards vary RedUnderBlue, where blue has to leave on the
 * right before red can leave at the top. Theory cases travel as names, which LevelNamed or the
 * Illegal table turn back into boards. Static fields are initialised in textual order, so Corridor
 * and BlueOut must stay declared above Illegal, whose entries copy BlueOut.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

/// <summary>The board model applies a drag as play does: every solution replays through it, and a drag play would not make is refused.</summary>
public class BoardModelTests
{
    /// <summary>
    /// Rows are listed from the top down while coordinates count from the bottom. The red gate r is
    /// thus at (2, 3), the light blue gate b at (4, 2), and the open cells are columns 1 to 3 of
    /// rows 1 and 2.
    /// </summary>
    private static readonly string[] Corridor = ["##r##", "#...b", "#...#", "#####"];

    private static readonly string[] DailyDates = ["2027-01-04", "2027-02-14", "2027-07-31"];

    /// <summary>
    /// Loaded on first use and then shared, because both the listing of cases and each shipped case
    /// need it. Missing levels throw, so the theory cannot quietly run without them.
    /// </summary>
    private static readonly Lazy<LevelDatabase> Shipped = new(() =>
    {
        using var log = new LogCapture();
        return LevelDatabaseLoader.Load(BoardFixtures.ShippedContent()).Database ?? throw new InvalidOperationException("no shipped levels");
    });

    /// <summary>Red under blue in the corridor: blue must leave right before red can leave through the top.</summary>
    private static LevelData RedUnderBlue() =>
        BoardFixtures.Level(Corridor, (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2));

    /// <summary>
    /// Leaving out the exit records a drag that ends on the board.
    /// </summary>
    private static BoardDrag Drag(int fromX, int fromY, int toX, int toY, GateDirection.Type exit = GateDirection.Type.None) =>
        new(new Vector2Int(fromX, fromY), new Vector2Int(toX, toY), exit);

    /// <summary>Blue slides right and leaves through its gate.</summary>
    private static readonly BoardDrag BlueOut = Drag(2, 2, 3, 2, GateDirection.Type.Right);

    public static TheoryData<string> ReplayedLevels()
    {
        var names = new TheoryData<string>();
        for (var i = 0; i < Shipped.Value.AmountOfLevels; i++)
        {
            // Numbered from 1 in the name; LevelNamed subtracts 1 again, so "shipped 3" is
            // GetLevel(2).
            names.Add($"shipped {i + 1}");
        }

        foreach (var (name, (_, status, _, _)) in BoardSolverEffectTests.Cases)
        {
            // Boards the solver is expected not to solve have no moves to replay.
            if (status == SolverStatus.Solved)
            {
                names.Add("effect board " + name);
            }
        }

        foreach (var date in DailyDates)
        {
            names.Add("daily " + date);
        }

        return names;
    }

    /// <summary>
    /// The prefixes have to match those written by ReplayedLevels. A name with neither of the first
    /// two falls through to the daily arm, so a new kind of case needs its own arm above it.
    /// </summary>
    private static LevelData LevelNamed(string name) => name switch
    {
        _ when name.StartsWith("shipped ", StringComparison.Ordinal) => Shipped.Value.GetLevel(int.Parse(name["shipped ".Length..]) - 1)!,
        _ when name.StartsWith("effect board ", StringComparison.Ordinal) => BoardSolverEffectTests.Cases[name["effect board ".Length..]].level(),
        _ => DailyBoard.Generate(name["daily ".Length..]),
    };

    [Theory]
    [MemberData(nameof(ReplayedLevels))]
    public void TheSolversMovesReplayedAsDragsClearTheBoard(string name)
    {
        var level = LevelNamed(name);
        var result = BoardSolver.Solve(level);
        Assert.True(result.Status == SolverStatus.Solved, $"{name}: {result.Message}");
        var model = BoardModel.Create(level);
        for (var i = 0; i < result.Moves.Count; i++)
        {
            var drag = result.Moves[i].ToDrag();
            // Checked before each move, so a solution with moves left over after the board is
            // clear fails here.
            Assert.False(model.IsCleared, $"{name}: cleared before move {i + 1}");
            // LegalDrags and TryApply must agree: each solver move has to be listed before it is
            // applied.
            Assert.Contains(drag, model.LegalDrags());
            Assert.True(model.TryApply(drag), $"{name}: move {i + 1} ({result.Moves[i]}) refused");
        }

        Assert.True(model.IsCleared, name);
        Assert.False(model.HasExploded, name);
        Assert.Equal(result.Moves.Count, model.DragsApplied);
        // A cleared board offers no further drags.
        Assert.Empty(model.LegalDrags());
    }

    /// <summary>Each case: a board, the drags played first, and a drag play would not make after them.</summary>
    public static readonly Dictionary<string, (Func<LevelData> level, BoardDrag[] before, BoardDrag drag)> Illegal = new()
    {
        ["no block at From"] = (RedUnderBlue, [], Drag(1, 1, 1, 2)),
        ["To on another block"] = (RedUnderBlue, [], Drag(2, 1, 2, 2)),
        ["To on the frame"] = (RedUnderBlue, [], Drag(2, 1, 0, 1)),
        ["To off the board"] = (RedUnderBlue, [], Drag(2, 1, 2, 7)),
        ["To behind a block in the way"] = (() =>
            BoardFixtures.Level(["#####", "#...r", "#O..#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Red, 2, 2)),
            [], Drag(1, 2, 3, 2)),
        ["a drag that moves nothing"] = (RedUnderBlue, [], Drag(2, 1, 2, 1)),
        ["an exit by a gate of another colour"] = (RedUnderBlue, [Drag(2, 2, 1, 2)], Drag(1, 2, 2, 2, GateDirection.Type.Top)),
        ["an exit where the frame has no gate"] = (RedUnderBlue, [], Drag(2, 2, 1, 2, GateDirection.Type.Left)),
        ["an exit through a gate shorter than the block's side"] = (() =>
            BoardFixtures.Level(["#####", "#...r", "#...#", "#####"], (BlockType.Double_Vertical, BlockColor.Red, 1, 1)),
            [], Drag(1, 1, 3, 1, GateDirection.Type.Right)),
        ["a drag onto its gate recorded as staying"] = (RedUnderBlue, [], Drag(2, 2, 3, 2)),
        ["a frozen block"] = (() =>
            RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }),
            [], Drag(2, 1, 1, 1)),
        ["a chained block"] = (() =>
            RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 1 })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Key }),
            [], Drag(2, 1, 1, 1)),
        ["a roped block"] = (() =>
            RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.LightBlue] })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = BlockColor.LightBlue }),
            [], Drag(2, 1, 1, 1)),
        ["a drag after clearing"] = (RedUnderBlue, [BlueOut, Drag(2, 1, 2, 2, GateDirection.Type.Top)], Drag(2, 2, 2, 2, GateDirection.Type.Top)),
        ["the block that left, dragged again"] = (RedUnderBlue, [BlueOut], BlueOut),
        ["a drag after a bomb went off"] = (() =>
            RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 8 }),
            [BlueOut], Drag(2, 1, 2, 2, GateDirection.Type.Top)),
        ["an exit side that is not a side"] = (RedUnderBlue, [], Drag(2, 2, 3, 2, (GateDirection.Type)7)),
    };

    /// <summary>
    /// The names come from the table's keys, so adding an entry to Illegal is enough to have it
    /// tested.
    /// </summary>
    public static TheoryData<string> IllegalNames() => new(Illegal.Keys);

    [Theory]
    [MemberData(nameof(IllegalNames))]
    public void AnIllegalDragIsRefusedAndLeavesTheBoardAsItWas(string name)
    {
        // The level is stored as a function, so each run builds its own board.
        var (level, before, drag) = Illegal[name];
        var model = BoardModel.Create(level());
        foreach (var played in before)
        {
            // The leading drags have to succeed, or the refusal would be tested in the wrong
            // position. In the case of the gate of another colour, blue first steps to (1, 2) so
            // that its drag back to (2, 2) really ends under red's gate.
            Assert.True(model.TryApply(played), $"{name}: {played} refused");
        }

        // Taken before the refused drag, to compare with the state after it.
        var legal = model.LegalDrags();
        var (cleared, exploded) = (model.IsCleared, model.HasExploded);

        // Some cases differ from a legal drag in one detail only. Blue from (2, 2) to (3, 2)
        // arrives at its own gate, so the drag is legal with exit Right and refused with exit
        // None.
        Assert.False(model.TryApply(drag), $"{name}: {drag} applied");
        Assert.Equal(before.Length, model.DragsApplied);
        Assert.Equal((cleared, exploded), (model.IsCleared, model.HasExploded));
        Assert.Equal(legal, model.LegalDrags());
        // The list is empty when the case begins on a cleared board. Otherwise one more drag is
        // played, which would expose damage that the compared properties do not show.
        if (legal.Count > 0)
        {
            Assert.True(model.TryApply(legal[0]), $"{name}: {legal[0]} no longer applies");
        }
    }

    [Fact]
    public void IceThawsAndALockOpensOnceTheOtherBlockHasLeft()
    {
        // Both boards hold red back until blue has gone: the ice needs one turn, and the chain
        // needs the one key that blue carries.
        var frozen = BoardModel.Create(RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }));
        var chained = BoardModel.Create(RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 1 })
            .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Key }));
        foreach (var model in new[] { frozen, chained })
        {
            Assert.True(model.TryApply(BlueOut));
            // The same drag is refused in Illegal while blue is still on the board, so its success
            // here shows that blue's exit released the block.
            Assert.True(model.TryApply(Drag(2, 1, 1, 1)));
            Assert.True(model.TryApply(Drag(1, 1, 2, 2, GateDirection.Type.Top)));
            Assert.True(model.IsCleared);
        }
    }

    [Fact]
    public void ABombThatRunsOutEndsTheBoardOnTheDragThatSpentItsTime()
    {
        // Red carries the bomb with a duration of 8, and a single drag at the model's default time
        // per drag is enough to use it up.
        var model = BoardModel.Create(RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 8 }));
        // The drag that sets the bomb off still counts as applied and returns true; the loss shows
        // only in HasExploded.
        Assert.True(model.TryApply(BlueOut));
        Assert.True(model.HasExploded);
        Assert.False(model.IsCleared);

        // Timed at no seconds a drag, the bomb never goes off.
        var untimed = BoardModel.Create(RedUnderBlue().WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 8 }), 0f);
        // The same first drag as above, now costing no time, so red is still there to be taken out
        // through the top.
        Assert.True(untimed.TryApply(BlueOut));
        Assert.True(untimed.TryApply(Drag(2, 1, 2, 2, GateDirection.Type.Top)));
        Assert.True(untimed.IsCleared);
    }

    [Fact]
    public void ABlockThatLeavesByTwoSidesMayBeRecordedByEither()
    {
        // The two red gates are at (1, 2) on the top and (0, 1) on the left, and both border cell
        // (1, 1), so a block arriving there may leave either way.
        var level = BoardFixtures.Level(["#r###", "r...#", "#####"], (BlockType.Single, BlockColor.Red, 3, 1));

        foreach (var side in new[] { GateDirection.Type.Left, GateDirection.Type.Top })
        {
            // A new model for each side, since the first exit already clears the board.
            var model = BoardModel.Create(level);
            Assert.True(model.TryApply(Drag(3, 1, 1, 1, side)), side.ToString());
            Assert.True(model.IsCleared);
        }
    }

    [Fact]
    public void ALevelTheModelCannotHoldIsRefusedWithItsReason()
    {
        // Seventeen single blocks, four to a row: the last, i = 16, lands at (1, 5). That is one
        // more than the limit of 16, on a board small enough to pass the cell limit.
        var crowded = BoardFixtures.Level(["##r###", "#....#", "#....#", "#....#", "#....#", "#....#", "######"],
            Enumerable.Range(0, 17).Select(i => (BlockType.Single, BlockColor.Red, 1 + i % 4, 1 + i / 4)).ToArray());
        // Eighteen rows of eighteen cells make 324. The inside alone is 16 by 16 = 256, which
        // would not exceed the limit, so the frame counts towards it.
        var wide = BoardFixtures.Level(["#r" + new string('#', 16), .. Enumerable.Repeat("#" + new string('.', 16) + "#", 16), new string('#', 18)],
            (BlockType.Single, BlockColor.Red, 1, 1));
        foreach (var (level, reason) in new[] { (crowded, "The level has more than 16 blocks."), (wide, "The board has more than 256 cells.") })
        {
            // Only the start is compared, because ArgumentException can append the parameter's
            // name to its message.
            Assert.StartsWith(reason, Assert.Throws<ArgumentException>(() => BoardModel.Create(level)).Message);
            // The solver gives the same reason as a result with status Unsupported, where the
            // model throws.
            Assert.Equal((SolverStatus.Unsupported, reason), (BoardSolver.Solve(level).Status, BoardSolver.Solve(level).Message));
        }
    }
}
