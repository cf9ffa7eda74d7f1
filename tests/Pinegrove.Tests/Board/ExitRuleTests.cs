using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Board;

/// <summary>The one exit rule, asked the way play, the board model and the solver ask it, must agree everywhere.</summary>
public class ExitRuleTests
{
    /// <summary>
    /// The block fills a floor exactly its box, so every side of it touches the frame; one side carries a red
    /// run of gate cells from its first cell, one short of the side or the whole side. Only the whole side
    /// lets the block out, and only on that side.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlockShapeTests.AllShapes), MemberType = typeof(BlockShapeTests))]
    public void EveryShapeLeavesOnlyThroughAGateAsLongAsItsSide(BlockType type)
    {
        var figure = BlockShapes.GetFigure(type);
        var (w, h) = (figure.size.x, figure.size.y);
        var failures = new List<string>();
        for (var side = 0; side < 4; side++)
        {
            var sideLength = side < 2 ? h : w;
            for (var length = Math.Max(1, sideLength - 1); length <= sideLength; length++)
            {
                var level = BoxLevel(type, (GateDirection.Type)side, length);
                var expected = length == sideLength ? (GateDirection.Type)side : GateDirection.Type.None;

                using var game = new GameSceneFixture(level);
                var block = game.Blocks.Single();
                var matrix = new MovementMatrix(game.Board, block);
                matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
                var play = game.Board.EnvironmentSpawner!.NearGate(block, matrix);
                var model = ExitRule.FirstSide(game.Board, block, matrix);
                var solved = BoardSolver.Solve(level);
                var solver = solved.Status == SolverStatus.Solved ? solved.Moves.Single().ExitSide : GateDirection.Type.None;
                if (play != expected || model != expected || solver != expected)
                {
                    failures.Add($"{(GateDirection.Type)side} gate of {length}: play {play}, model {model}, solver {solver}, expected {expected}");
                }
            }
        }

        Assert.Empty(failures);
    }

    [Fact]
    public void AnEffectOfTheBlockVetoesTheGateInPlayAndInTheSolver()
    {
        // A star block beside a plain red gate: the rule's judge is where the star effect says no.
        var level = BoardFixtures.Level(["#####", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 3, 1));
        level.levelElements.Single(e => e.IsBlock).blockEffects = [new BlockEffectData { type = BlockEffectType.Stars }];
        var solved = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Unsolvable, solved.Status);

        var judge = new StarJudge(BlockColor.Red, starGate: false);
        var cells = new LevelRepresentation(level).LevelMatrix;
        var figure = BlockShapes.GetFigure(BlockType.Single);
        Assert.False(ExitRule.LinesSide(cells, figure, new Vector2Int(3, 1), GateDirection.Type.Right, ref judge, out var gateCell));
        Assert.Equal(new Vector2Int(4, 1), gateCell);
        Assert.Equal(1, judge.Asked);
    }

    [Fact]
    public void InPlayAnActiveBlockEffectThatRefusesTheGateKeepsTheBlockIn()
    {
        using var game = new GameSceneFixture(BoardFixtures.Level(["#####", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 3, 1)));
        var block = game.Blocks.Single();
        var matrix = new MovementMatrix(game.Board, block);
        matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
        var spawner = game.Board.EnvironmentSpawner!;
        Assert.Equal(GateDirection.Type.Right, spawner.NearGate(block, matrix));

        var veto = block.SceneObject.AddComponent<RefusingEffect>();
        veto.Attach(block);
        Assert.Equal(GateDirection.Type.None, spawner.NearGate(block, matrix));
        Assert.Equal(1, veto.Asked);
    }

    /// <summary>An effect that says no to every gate and counts the questions.</summary>
    public sealed class RefusingEffect : BlockEffectBehavior
    {
        public int Asked { get; private set; }

        public void Attach(LevelBlockBehavior block)
        {
            linkedBlock = block;
            isActive = true;
            block.ApplyEffect(this);
        }

        public override bool CanGoThroughGate(GateBehavior gate)
        {
            Asked++;
            return false;
        }
    }

    private struct StarJudge(BlockColor color, bool starGate) : IGateJudge
    {
        public int Asked;

        public bool Accepts(Vector2Int gateCell, LevelElementData gate)
        {
            Asked++;
            return gate.blockColor == color && starGate;
        }
    }

    private static LevelData BoxLevel(BlockType type, GateDirection.Type side, int length)
    {
        var figure = BlockShapes.GetFigure(type);
        var (w, h) = (figure.size.x, figure.size.y);
        var rows = new char[h + 2][];
        for (var row = 0; row < h + 2; row++)
        {
            rows[row] = new string('#', w + 2).ToCharArray();
        }

        // Rows are drawn top first: grid y = h + 1 − row.
        for (var y = 1; y <= h; y++)
        {
            for (var x = 1; x <= w; x++)
            {
                rows[h + 1 - y][x] = '.';
            }
        }

        for (var k = 0; k < length; k++)
        {
            var (x, y) = side switch
            {
                GateDirection.Type.Left => (0, 1 + k),
                GateDirection.Type.Right => (w + 1, 1 + k),
                GateDirection.Type.Top => (1 + k, h + 1),
                _ => (1 + k, 0),
            };
            rows[h + 1 - y][x] = 'r';
        }

        return BoardFixtures.Level(rows.Select(r => new string(r)).ToArray(), (type, BlockColor.Red, 1, 1));
    }
}
