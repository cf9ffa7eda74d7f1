using System.Diagnostics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;
using Xunit.Abstractions;

namespace Pinegrove.Tests.Tools;

/// <summary>
/// Random boards as the generator drafts them, effects and all, solvable or not: on each the solver's verdict
/// is held against the game. A solution is played in the game and must win; a board the solver calls
/// unsolvable is searched in the game itself, every drag the game allows from every board it reaches, and must
/// never be won.
/// </summary>
public class GeneratedLevelAgreementTests(ITestOutputHelper output)
{
    /// <summary>Boards the play search may reach before it gives up; the fixed drafts below stay well inside.</summary>
    private const int PLAY_STATE_CAP = 400;

    private const int DRAFTS_PER_ASK = 4;

    /// <summary>Small boards with few blocks (up to the most drags asked), so that the game can be searched through; one ask per mechanic.</summary>
    public static TheoryData<string, int, int, int, int> Asks() => new()
    {
        { "", 5, 6, 4, 11 },
        { "obstacles", 5, 6, 3, 12 },
        { "colorobstacles", 5, 6, 3, 13 },
        { "fixed", 5, 6, 4, 14 },
        { "ice", 5, 6, 4, 15 },
        { "stars", 5, 6, 4, 16 },
        { "bomb", 5, 6, 4, 17 },
        { "chains", 5, 6, 4, 18 },
        { "glue", 5, 6, 4, 19 },
        { "layers", 5, 6, 4, 20 },
        { "doors", 5, 6, 4, 21 },
        { "gatechains", 5, 6, 3, 22 },
        { "gateice", 5, 6, 4, 23 },
        { "ropes", 6, 6, 4, 24 },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void OnDraftedBoardsTheSolverAndTheGameAgreeBothWays(string mechanics, int width, int height, int maxMoves, int seed)
    {
        var options = new LevelGeneratorOptions
        {
            size = new Vector2Int(width, height),
            mechanics = mechanics.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(m => LevelMechanics.TryParse(m, out var x) ? x : throw new ArgumentException(m)).ToArray(),
            minMoves = 1,
            maxMoves = maxMoves,
        };
        var random = GameRandom.Seeded(seed);
        var drafts = 0;
        var clock = Stopwatch.StartNew();
        for (var draw = 0; draw < 500 && drafts < DRAFTS_PER_ASK; draw++)
        {
            var level = LevelGenerator.Draft(options, random);
            if (level == null)
            {
                continue;
            }

            drafts++;
            level.duration = 600f;
            var label = $"{mechanics} seed {seed} draft {drafts}";
            Assert.Null(LevelValidator.Validate(level));
            var verdict = BoardSolver.Solve(level);
            if (verdict.Status == SolverStatus.Solved)
            {
                using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
                game.PlayAndWin(verdict, label);
                output.WriteLine($"{label}: solved in {verdict.SolutionLength}, won in the game");
                continue;
            }

            Assert.True(verdict.Status == SolverStatus.Unsolvable, $"{label}: {verdict.Status}: {verdict.Message}");

            // A bomb is timed at the solver's unhurried pace, which the game's quick drags beat by design.
            if (options.mechanics.Contains(LevelMechanic.Bomb))
            {
                output.WriteLine($"{label}: unsolvable at the solver's pace, not searched");
                continue;
            }

            using (var game = new GameSceneFixture(level, frameStep: 1f / 60f))
            {
                var hint = HintSearch.Solve(BoardSnapshot.Capture(game.Board));
                Assert.True(hint.Status == SolverStatus.Unsolvable, $"{label}: the solver finds no solution ({verdict.Message}), the hint {hint.Status}: {hint.Message}");
            }

            var search = new PlaySearch(level);
            var won = search.Run(PLAY_STATE_CAP);
            Assert.True(won != null, $"{label}: the game has more than {PLAY_STATE_CAP} boards to search");
            if (won == true)
            {
                Assert.Fail($"{label}: the solver finds no solution ({verdict.Message}) but the game is won by {string.Join(", ", search.Winning!)}");
            }

            output.WriteLine($"{label}: unsolvable ({verdict.Message}); the game searched through {search.States} boards in {search.Replays} replays, {clock.ElapsedMilliseconds} ms so far");
        }

        Assert.Equal(DRAFTS_PER_ASK, drafts);
        output.WriteLine($"{clock.ElapsedMilliseconds} ms");
    }

    /// <summary>One drag in the game: the block standing at a cell, to a cell, and on into a gate on a side when it is an exit.</summary>
    private readonly record struct Drag(BlockType Type, BlockColor Color, Vector2Int From, Vector2Int To, GateDirection.Type Exit)
    {
        public override string ToString() => Exit == GateDirection.Type.None ? $"{Color} {Type} {From}→{To}" : $"{Color} {Type} {From}→{To} out {Exit}";
    }

    /// <summary>
    /// Breadth-first over the boards the game reaches. Every board is reached by replaying its drags in a fresh
    /// scene; from it every block the game lets be picked is tried at every cell the game's movement grid lets it
    /// reach, and into every gate next to one of those cells. A plain move is foreseen (the block and its glued
    /// group move, nothing else changes) and is not replayed when it lands on a board already met, unless it
    /// passes a gate on the way, where the game might let it out.
    /// </summary>
    private sealed class PlaySearch(LevelData level)
    {
        public int States { get; private set; }

        public int Replays { get; private set; }

        public List<Drag>? Winning { get; private set; }

        /// <summary>True when a board is won, false when every board was searched, null past the cap.</summary>
        public bool? Run(int cap)
        {
            var expanded = new HashSet<string>();
            var known = new HashSet<string>();
            var queue = new Queue<(List<Drag> path, string? foreseen)>();
            queue.Enqueue(([], null));
            while (queue.Count > 0)
            {
                var (path, foreseen) = queue.Dequeue();
                using var game = Replay(path);
                if (game == null)
                {
                    continue;
                }

                if (game.Session.IsCompleted)
                {
                    Winning = path;
                    return true;
                }

                var key = Key(game.Board, null, default);
                Assert.True(foreseen == null || foreseen == key, $"{string.Join(", ", path)} gave another board than foreseen");
                known.Add(key);
                if (!expanded.Add(key))
                {
                    continue;
                }

                if (++States > cap)
                {
                    return null;
                }

                foreach (var (drag, next) in Candidates(game))
                {
                    if (next == null || known.Add(next))
                    {
                        queue.Enqueue(([.. path, drag], next));
                    }
                }
            }

            return false;
        }

        /// <summary>A fresh scene with the drags played; null when a drag cannot be played there any more (the level was lost).</summary>
        private GameSceneFixture? Replay(List<Drag> path)
        {
            Replays++;
            var game = new GameSceneFixture(level, frameStep: 1f / 60f);
            foreach (var drag in path)
            {
                var block = game.Blocks.FirstOrDefault(b => !b.IsCollected && b.MatrixPosition == drag.From && b.BlockData!.type == drag.Type && b.ColorData!.type == drag.Color);
                if (block == null || game.Session.IsFailed || !block.CanBeClicked())
                {
                    game.Dispose();
                    return null;
                }

                var extra = drag.Exit == GateDirection.Type.None ? System.Numerics.Vector3.Zero : GateDirection.DIRECTIONS[(int)drag.Exit].Position * 0.6f;
                var cells = drag.To == drag.From ? [] : HintPath.Find(game.Board, block, drag.To) ?? [];
                game.DragAlong(block, cells, extra, cellsPerSecond: 25f);
                game.Host.RunFrames(3);
                game.Host.RunUntil(() => Settled(game), 300);
            }

            if (game.Session.IsFailed)
            {
                game.Dispose();
                return null;
            }

            return game;
        }

        /// <summary>Nothing is on its way any more: blocks sliding out, keys and scissors flying, padlocks opening, shells leaving, ropes shrinking.</summary>
        private static bool Settled(GameSceneFixture game) =>
            SolutionReplay.EffectsSettled() && LevelController.SlidingBlocks == 0
            && !SceneManager.FindObjectsOfType<ScissorsMovementBehavior>().Any(s => s.IsLinked)
            && !game.Blocks.Any(b => b.GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes) is { IsActive: true, IsShrinking: true });

        /// <summary>Every drag the game allows now, with the board it is foreseen to give when that is safe to foresee.</summary>
        private static List<(Drag drag, string? foreseen)> Candidates(GameSceneFixture game)
        {
            var board = game.Board;
            var result = new List<(Drag, string?)>();
            foreach (var block in game.Blocks.ToList())
            {
                if (block.IsCollected || !block.CanBeClicked())
                {
                    continue;
                }

                var from = block.MatrixPosition;
                var group = block.MoveMultiplyObjects() ? block.GetLinkedBlocks().Distinct().ToList() : [block];
                var reach = new List<(Vector2Int to, List<Vector2Int> cells)> { (from, []) };
                for (var x = 0; x < board.Size.x; x++)
                {
                    for (var y = 0; y < board.Size.y; y++)
                    {
                        var to = new Vector2Int(x, y);
                        if (to != from && HintPath.Find(board, block, to) is { } cells)
                        {
                            reach.Add((to, cells));
                        }
                    }
                }

                foreach (var (to, cells) in reach)
                {
                    var passesGate = cells.Prepend(from).Any(c => group.Any(m => NextToGate(board, m, m.MatrixPosition - from + c)));
                    if (to != from)
                    {
                        result.Add((new Drag(block.BlockData!.type, block.ColorData!.type, from, to, GateDirection.Type.None), passesGate ? null : Key(board, group, to - from)));
                    }

                    for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
                    {
                        if (group.Any(m => GateOnSide(board, m, m.MatrixPosition - from + to, d)))
                        {
                            result.Add((new Drag(block.BlockData!.type, block.ColorData!.type, from, to, (GateDirection.Type)d), null));
                        }
                    }
                }
            }

            return result;
        }

        private static bool NextToGate(LevelRepresentation board, LevelBlockBehavior block, Vector2Int origin)
        {
            for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
            {
                if (GateOnSide(board, block, origin, d))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Whether a cell one step to that side of the figure standing at the origin is a gate of the colour the block counts as: no other gate lets it out.</summary>
        private static bool GateOnSide(LevelRepresentation board, LevelBlockBehavior block, Vector2Int origin, int side)
        {
            var step = GateDirection.DIRECTIONS[side].PositionOffset;
            var figure = block.Figure;
            for (var r = 0; r < figure.size.y; r++)
            {
                for (var c = 0; c < figure.size.x; c++)
                {
                    var cell = origin + new Vector2Int(c, r) + step;
                    if (figure.IsFilled(c, r) && cell.x >= 0 && cell.y >= 0 && cell.x < board.Size.x && cell.y < board.Size.y
                        && board.LevelMatrix[cell.x, cell.y] is { type: ElementType.Gate } gate && gate.blockColor == block.GetActiveBlockColor())
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        /// <summary>
        /// The board as the game holds it, in the hint's words: every block with its place and effects in their
        /// current state, every gate's effects; with <paramref name="moved"/> shifted by <paramref name="by"/>.
        /// </summary>
        private static string Key(LevelRepresentation board, List<LevelBlockBehavior>? moved, Vector2Int by)
        {
            var shifted = new HashSet<Vector2Int>(moved?.Select(b => b.MatrixPosition + b.Figure.pivotPoint) ?? []);
            var snapshot = BoardSnapshot.Capture(board);
            var blocks = new List<string>();
            var gates = new List<string>();
            foreach (var e in snapshot.levelElements)
            {
                if (e.IsBlock)
                {
                    var p = shifted.Contains(e.position) ? e.position + by : e.position;
                    blocks.Add($"{e.blockType}/{e.blockColor}/{p}/{Json(e.blockEffects)}");
                }
                else if (e.IsGate && e.gateEffects is { Length: > 0 })
                {
                    gates.Add($"{e.position}/{Json(e.gateEffects)}");
                }
            }

            blocks.Sort(StringComparer.Ordinal);
            return string.Join(";", blocks) + "|" + string.Join(";", gates);
        }

        private static string Json<T>(T value) => System.Text.Json.JsonSerializer.Serialize(value, LevelJson.Options);
    }
}
