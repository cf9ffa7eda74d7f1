/*
 * Feeds boards that break the effect rules to the validator, the level code, the database loader,
 * the editor and the solver, and expects one and the same reason from them. Board makes a small
 * two-block level and puts the effects under test on it, with the short helpers building single
 * effects. A second set of boards sits right at the limits and must pass, so the rules cannot
 * become too strict unnoticed. The last test ties the validator's rope limit to the templates that
 * place the ropes.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

/// <summary>
/// Boards on which the game and the solver would read effects differently: zero counts, two effects of a kind,
/// more ropes than places. Every way in refuses them alike, with the same one-line reason.
/// </summary>
public class UnsoundEffectLevelTests
{
    /// <summary>
    /// Rows are written from the top down, so the r in the first of five rows is at y = 4.
    /// </summary>
    private static readonly Vector2Int RedGate = new(2, 4);

    /// <summary>A red and a blue single, each with a gate; the red block at (1, 2) and the red gate carry the effects under test.</summary>
    private static LevelData Board(BlockEffectData[]? red = null, GateEffectData[]? gate = null)
    {
        var level = BoardFixtures.Level(["##r##", "#...#", "#...#", "#...#", "##b##"],
            (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Blue, 3, 2));
        if (red != null)
        {
            // The result is ignored, so this relies on WithBlockEffects changing the level in
            // place.
            level.WithBlockEffects(1, 2, red);
        }

        return gate == null ? level : level.WithGateEffects(RedGate.x, RedGate.y, gate);
    }

    /// <summary>
    /// Sets the type alone and leaves the counts at their defaults, so it suits effects whose
    /// counts are not checked, such as Key, Stars and None.
    /// </summary>
    private static BlockEffectData Fx(BlockEffectType type) => new() { type = type };

    private static BlockEffectData Ice(int turns) => new() { type = BlockEffectType.Ice, iceTurnsAmount = turns };

    private static BlockEffectData Chain(int keys) => new() { type = BlockEffectType.Chain, keysAmount = keys };

    /// <summary>
    /// The ropes share one colour because these tests are about their number.
    /// </summary>
    private static BlockEffectData Ropes(int count) => new() { type = BlockEffectType.Ropes, ropesColors = Enumerable.Repeat(BlockColor.Blue, count).ToArray() };

    /// <summary>
    /// A row holds a name for failure messages, the board, and a fragment the reason must contain.
    /// The fragments name the field and its value or the repeated effect, so a refusal for some
    /// other cause does not pass.
    /// </summary>
    public static TheoryData<string, LevelData, string> UnsoundBoards() => new()
    {
        { "ice of 0 turns", Board([Ice(0)]), "Ice effect has iceTurnsAmount 0; it must be at least 1" },
        { "ice of -3 turns", Board([Ice(-3)]), "iceTurnsAmount -3" },
        { "a padlock of 0 keys", Board([Chain(0)]), "Chain effect has keysAmount 0; it must be at least 1" },
        { "gate ice of 0 turns", Board(gate: [new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 0 }]), "gate's Ice effect has iceTurnsAmount 0" },
        { "a gate padlock of 0 keys", Board(gate: [new GateEffectData { type = GateEffectType.Chains, keysAmount = 0 }]), "gate's Chains effect has keysAmount 0" },
        { "two padlocks", Board([Chain(1), Chain(1)]), "second Chain effect" },
        { "two keys", Board([Fx(BlockEffectType.Key), Fx(BlockEffectType.Key)]), "second Key effect" },
        { "two scissors", Board([new() { type = BlockEffectType.Scissors }, new() { type = BlockEffectType.Scissors, scissorsColor = BlockColor.Blue }]), "second Scissors effect" },
        { "two bombs", Board([new() { type = BlockEffectType.Bomb, bombDuration = 30 }, Ice(1), new() { type = BlockEffectType.Bomb, bombDuration = 60 }]), "second Bomb effect" },
        { "two doors on a gate", Board(gate: [new GateEffectData { type = GateEffectType.Doors }, new GateEffectData { type = GateEffectType.Doors, isOpened = true }]), "gate has a second Doors effect" },
        { "seven ropes on a single cell", Board([Ropes(7)]), "Single block has 7 ropes, more than the 6 places" },
    };

    /// <summary>A level file, a code, the editor's save and the solver refuse each board, naming the level and the field or block.</summary>
    [Theory]
    [MemberData(nameof(UnsoundBoards))]
    public void EveryWayInRefusesTheBoardWithTheSameReason(string name, LevelData level, string expected)
    {
        // This reason is the yardstick: the other ways in are compared with its full text below,
        // not just with the fragment.
        var reason = LevelValidator.Validate(level);
        Assert.True(reason != null, name);
        Assert.Contains(expected, reason);
        Assert.StartsWith("Element ", reason);
        Assert.DoesNotContain('\n', reason);

        // Compress has to accept the unsound board, since it is the decoding that must refuse it.
        var code = LevelCodec.Decompress(LevelCodec.Compress(level));
        Assert.Equal(reason, code.Error);

        using var log = new LogCapture();
        // The first file is sound and the second is not, so a count of 1 together with the problem
        // line shows that a bad file is skipped without losing its neighbour.
        var files = new Dictionary<string, string>
        {
            ["database.json"] = "{}",
            ["level_001.json"] = LevelFileWriter.Write(Board()),
            ["level_002.json"] = LevelFileWriter.Write(level),
        };
        var loaded = LevelDatabaseLoader.Load(new BoardFixtures.MemorySource(files));
        Assert.Equal(1, loaded.Database!.AmountOfLevels);
        Assert.Contains($"[LevelDatabaseLoader]: Skipped level file 'level_002.json': {reason}", loaded.Problems);

        using var folder = new ScratchFolder("pinegrove-unsound");
        var editor = new LevelEditor(level);
        Assert.False(editor.Save(folder.Path), name);
        // Read the message before OpenCode is called, because the refusal there replaces it.
        Assert.Equal($"level_001.json was not saved: {reason}", editor.Message);
        // A refused save may leave no folder or an empty one. Existence is tested first because
        // listing a missing directory throws.
        Assert.False(Directory.Exists(folder.Path) && Directory.EnumerateFileSystemEntries(folder.Path).Any(), name);
        // The same unsound level now comes in as a code, and its reason is expected behind the
        // editor's own prefix.
        Assert.False(editor.OpenCode(LevelCodec.Compress(level)));
        Assert.Equal("The code was refused: " + reason, editor.Message);

        // The solver has to report the board as unsupported with the validator's text instead of
        // searching it.
        var solved = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Unsupported, solved.Status);
        Assert.Equal(reason, solved.Message);
    }

    /// <summary>
    /// Counts sit at their limits, such as one turn, one key and six ropes where seven are refused.
    /// Two entries of type None are allowed, so the rule against a second effect of a kind leaves
    /// None out.
    /// </summary>
    public static TheoryData<string, LevelData> SoundBoards() => new()
    {
        { "one turn of ice", Board([Ice(1)]) },
        { "a padlock of one key and a key elsewhere", Board([Chain(1)]).WithBlockEffects(3, 2, Fx(BlockEffectType.Key)) },
        { "six ropes", Board([Ropes(6)]) },
        { "one effect of each of several kinds", Board([Fx(BlockEffectType.Stars), Ice(2), new() { type = BlockEffectType.Bomb, bombDuration = 40 }, Fx(BlockEffectType.Key)]) },
        { "entries of no type", Board([Fx(BlockEffectType.None), Fx(BlockEffectType.None)], [new GateEffectData(), new GateEffectData()]) },
        { "gate ice and a gate padlock", Board(gate: [new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 1 }, new GateEffectData { type = GateEffectType.Chains, keysAmount = 1 }]) },
    };

    [Theory]
    [MemberData(nameof(SoundBoards))]
    public void BoardsAtTheEdgeOfTheRulesAreAccepted(string name, LevelData level)
    {
        // The validator's answer goes into the message, so a failure shows which rule was wrongly
        // applied.
        Assert.True(LevelValidator.Validate(level) == null, name + ": " + LevelValidator.Validate(level));
        Assert.True(LevelCodec.Decompress(LevelCodec.Compress(level)).IsSuccess, name);
    }

    /// <summary>The places the validator counts are the places the rope effect has, on every shape.</summary>
    [Fact]
    public void EveryShapeHasAsManyRopePlacesAsTheValidatorAllows()
    {
        var places = RopeScissorsTemplates.CreateRopePositionDatas();
        // Comparing the sorted lists demands exactly one template per block type: a missing shape
        // and a doubled one both fail.
        Assert.Equal(Enum.GetValues<BlockType>().Order(), places.Select(p => p.blockType).Order());
        Assert.All(places, p => Assert.Equal(LevelValidator.ROPE_PLACES, p.transformDatas.Length));
    }
}
