using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

/// <summary>The board-level rules that the runtime effects and the solver share.</summary>
[Parallel]
public class EffectRuleTests
{
    [Theory]
    // A row A–B–C: when A leaves, B and C keep the pair they share.
    [InlineData("01,12", 3, "100", "011")]
    [InlineData("01,12", 3, "010", "000")]
    [InlineData("01,12", 3, "001", "110")]
    [InlineData("01,12", 3, "000", "111")]
    // Three that all touch: the third leaves, the first two stay glued to each other.
    [InlineData("01,02,12", 3, "001", "110")]
    // Members that do not touch are glued until anyone leaves.
    [InlineData("", 2, "00", "11")]
    [InlineData("01", 3, "100", "000")]
    [InlineData("01", 3, "001", "110")]
    public void MembersStayGluedWhileTheyShareAPairWithAnotherGluedMember(string pairs, int members, string gone, string expected)
    {
        var pairList = pairs.Length == 0 ? [] : pairs.Split(',').Select(p => (p[0] - '0', p[1] - '0')).ToList();
        var glued = new bool[members];
        GlueRule.StillGlued(members, pairList, gone.Select(c => c == '1').ToArray(), glued);
        Assert.Equal(expected, string.Concat(glued.Select(g => g ? '1' : '0')));
    }

    [Theory]
    [InlineData(BlockType.Single, 1, 0, BlockType.Single, 1)]
    [InlineData(BlockType.Single, 0, 1, BlockType.Single, 1)]
    [InlineData(BlockType.Double_Vertical, 1, 0, BlockType.Double_Vertical, 2)]
    [InlineData(BlockType.Single, 2, 0, BlockType.Single, 0)]
    [InlineData(BlockType.Single, 1, 1, BlockType.Single, 0)]
    public void TouchingCellPairsAreFoundOnceEach(BlockType a, int dx, int dy, BlockType b, int pairs)
    {
        var members = new List<(LevelFigure, Vector2Int)> { (BlockShapes.GetFigure(a), new Vector2Int(1, 1)), (BlockShapes.GetFigure(b), new Vector2Int(1 + dx, 1 + dy)) };
        var found = GlueRule.Pairs(members);
        Assert.Equal(pairs, found.Count);
        Assert.All(found, p => Assert.Equal(1, Math.Abs(p.cellA.x - p.cellB.x) + Math.Abs(p.cellA.y - p.cellB.y)));
    }

    [Theory]
    [InlineData(new[] { 2, 1 }, 1)]
    [InlineData(new[] { 1, 1 }, 0)]
    [InlineData(new[] { 0, 3, 2, 2 }, 2)]
    [InlineData(new[] { 0, 0 }, -1)]
    [InlineData(new int[0], -1)]
    public void AKeyGoesToTheFewestKeysLeftTheFirstRegisteredOnATie(int[] keysLeft, int expected) =>
        Assert.Equal(expected, ChainRule.PickElement(keysLeft));

    [Fact]
    public void ABombPausesOnlyWhenItsBlockIsLetOut()
    {
        var clock = new BombClock(5);
        clock.Start();
        Assert.False(clock.Tick(1f, frozen: false));

        // A gate that refuses leaves it ticking, however often it is asked.
        clock.OnGateAnswered(false);
        clock.OnGateAnswered(false);
        Assert.True(clock.IsTicking);
        clock.Tick(1f, frozen: true);
        Assert.Equal(4f, clock.Remaining);

        // Ended and revived, it goes on from where it stood.
        clock.OnGameEnded();
        clock.Tick(1f, frozen: false);
        clock.OnRevived();
        Assert.Equal(4f, clock.Remaining);
        clock.Tick(3.5f, frozen: false);
        Assert.Equal(0, clock.ShownSeconds);

        // Let out, it stops for good, revive or not.
        clock.OnGateAnswered(true);
        clock.OnGameEnded();
        clock.OnRevived();
        Assert.False(clock.Tick(1f, frozen: false));
        Assert.False(clock.Exploded);
    }

    [Fact]
    public void AnUntouchedBombExplodesOnTheTickItRunsOut()
    {
        var clock = new BombClock(5);
        clock.Start();
        Assert.False(clock.Tick(4.9f, frozen: false));
        Assert.True(clock.Tick(0.2f, frozen: false));
        Assert.True(clock.Exploded);
        Assert.False(clock.Tick(1f, frozen: false));
    }

    [Theory]
    [InlineData(true, 2, 1, 0)]
    [InlineData(true, 2, 3, -1)]
    [InlineData(true, 1, 2, -1)]
    [InlineData(false, 2, 2, 0)]
    [InlineData(false, 3, 1, -1)]
    [InlineData(false, 0, 2, -1)]
    public void AFixedDirectionClosesFreeCellsOffItsLines(bool horizontal, int x, int y, int expected)
    {
        // A 2×1 block at (1, 1) on a free 4×4 grid with an occupied cell at (3, 3), which stays occupied.
        var grid = new int[4, 4];
        grid[3, 3] = MovementMatrix.STATUS_OCCUPIED;
        var matrix = new MovementMatrix(grid);
        FixedDirectionRule.CloseCellsOutside(matrix, new Vector2Int(1, 1), new Vector2Int(2, 1), horizontal);
        Assert.Equal(expected, matrix.Matrix[x, y]);
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, matrix.Matrix[3, 3]);
    }
}
