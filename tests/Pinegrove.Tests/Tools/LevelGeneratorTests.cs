/*
 * Checks the level generator, the level file writer and the command-line tool built on them. The
 * generator tests propose levels from fixed seeds, write them to text, parse them back and let the
 * solver judge the result, so the file form is tested along with the board. The tool tests call
 * its Run method in-process with argument arrays, and read the exit code and what went to the two
 * writers. Small hand-drawn boards serve where a test needs a level known to be solvable or stuck.
 */
using System.Text.Json;
using Pinegrove.Engine;
using Pinegrove.LevelTool;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Tools;

/// <summary>
/// Makes the class a collection of its own that runs beside others, so a test added here must not
/// touch the statics the game's services live in.
/// </summary>
[Parallel]
public class LevelGeneratorTests
{
    /// <summary>
    /// An empty mechanics text gives an empty array, because empty entries are dropped by the
    /// split. An unknown name throws, so a typo in a test row fails the test instead of quietly
    /// asking for fewer mechanics.
    /// </summary>
    private static LevelGeneratorOptions Options(int w, int h, string mechanics, int minMoves, int maxMoves) => new()
    {
        size = new Vector2Int(w, h),
        mechanics = mechanics.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(m => LevelMechanics.TryParse(m, out var x) ? x : throw new ArgumentException(m)).ToArray(),
        minMoves = minMoves,
        maxMoves = maxMoves,
    };

    private static LevelData Parse(string text) => JsonSerializer.Deserialize<LevelData>(text, LevelJson.Options)!;

    [Fact]
    public void ASeedReproducesItsLevelByteForByteAndAnotherSeedDoesNot()
    {
        var options = Options(8, 9, "ice,obstacles", 4, 9);
        var first = LevelGenerator.Propose(options, 77)!;
        var again = LevelGenerator.Propose(options, 77)!;
        var other = LevelGenerator.Propose(options, 78)!;
        // Levels are compared by their written text, which covers everything the writer puts in a
        // file without needing equality on the level type.
        Assert.Equal(LevelFileWriter.Write(first.Level), LevelFileWriter.Write(again.Level));
        Assert.NotEqual(LevelFileWriter.Write(first.Level), LevelFileWriter.Write(other.Level));
    }

    [Fact]
    public void TheToolWritesTheSameFileForTheSameSeedAndOptions()
    {
        using var folder = new ScratchFolder("level-tool");
        // Only the output folder differs between the two runs. With seed 5 and a count of 2 the
        // files are numbered 5 and 6, one seed per proposal counting up from the one given.
        string[] Args(string to) => ["propose", "--size", "7x9", "--mechanics", "fixed,bomb", "--moves", "3-8", "--seed", "5", "--count", "2", "--out", to];
        var a = Path.Combine(folder.Path, "a");
        var b = Path.Combine(folder.Path, "b");
        Assert.Equal(LevelTool.LevelTool.EXIT_OK, LevelTool.LevelTool.Run(Args(a), TextWriter.Null, TextWriter.Null));
        Assert.Equal(LevelTool.LevelTool.EXIT_OK, LevelTool.LevelTool.Run(Args(b), TextWriter.Null, TextWriter.Null));
        foreach (var name in new[] { "proposal_5.json", "proposal_6.json" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, name)), File.ReadAllBytes(Path.Combine(b, name)));
        }
    }

    /// <summary>
    /// Each row is width, height, mechanics, fewest moves and most moves. All rows run with the
    /// same fixed seed, so a change in how the generator draws its random numbers gives each row a
    /// different board.
    /// </summary>
    public static TheoryData<int, int, string, int, int> Asks => new()
    {
        { 7, 8, "", 3, 6 },
        { 7, 8, "fixed", 3, 7 },
        { 8, 9, "ice,colorobstacles", 4, 9 },
        { 8, 9, "stars", 3, 8 },
        { 8, 10, "bomb,obstacles", 5, 10 },
        { 8, 9, "chains", 4, 9 },
        { 8, 9, "glue", 3, 9 },
        { 8, 9, "layers", 4, 9 },
        { 8, 10, "doors", 4, 9 },
        { 8, 10, "gatechains,gateice", 4, 10 },
        { 8, 10, "ropes", 4, 10 },
        { 9, 10, "fixed,ice,stars,bomb", 6, 12 },
    };

    /// <summary>Each proposal, read back from its file, is proven by a fresh solve and is what was asked for.</summary>
    [Theory]
    [MemberData(nameof(Asks))]
    public void EveryProposalIsSolverProvenAndMeetsTheAskedMechanicsAndMoves(int w, int h, string mechanics, int minMoves, int maxMoves)
    {
        var options = Options(w, h, mechanics, minMoves, maxMoves);
        var proposal = LevelGenerator.Propose(options, 2026);
        Assert.NotNull(proposal);
        // The checks below run on the level read back from its file text, so anything lost in
        // writing would show as a failed check.
        var level = Parse(LevelFileWriter.Write(proposal.Level));
        Assert.Null(LevelValidator.Validate(level));
        Assert.Equal(options.size, level.size);
        // The asked mechanics are sorted because the comparison minds order. Both lists must match
        // exactly: a mechanic that slipped in unasked fails just as a missing one does.
        Assert.Equal(options.mechanics.Order(), LevelMechanics.Of(level));

        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        Assert.InRange(result.SolutionLength, minMoves, maxMoves);
        Assert.Equal(proposal.Result.SolutionLength, result.SolutionLength);
        // The time limit has a floor that grows with the solution: a fixed base plus a share for
        // each move of the fresh solve.
        Assert.True(level.duration >= LevelFigures.BASE_SECONDS + LevelFigures.SECONDS_PER_MOVE * result.SolutionLength);
    }

    [Fact]
    public void AProposalKeepsToTheAskedBranching()
    {
        var options = Options(8, 10, "obstacles", 5, 12);
        // The helper leaves the branching limits at their defaults, so they are set here, before
        // proposing.
        options.minBranching = 6;
        options.maxBranching = 30;
        var proposal = LevelGenerator.Propose(options, 9)!;
        Assert.InRange(proposal.Result.AverageBranching, 6, 30);
    }

    /// <summary>
    /// Each row is a command line and a piece of the message it must give. The line is split at
    /// spaces, so an argument cannot itself hold one, and the empty line stands for no arguments at
    /// all. Widths 3 and 20 try the size check from below and from above.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "", "usage:" },
        { "invent --size 7x8", "unknown command 'invent'" },
        { "propose --seed 1", "--size is required" },
        { "propose --size 7x8", "--seed is required" },
        { "propose --size 7by8 --seed 1", "--size expects two whole numbers" },
        { "propose --size 3x8 --seed 1", "the size 3x8 is outside" },
        { "propose --size 20x8 --seed 1", "the size 20x8 is outside" },
        { "propose --size 7x8 --seed one", "--seed expects a whole number, not 'one'" },
        { "propose --size 7x8 --seed 1 --mechanics fixed,lava", "unknown mechanic 'lava'" },
        { "propose --size 7x8 --seed 1 --moves 9-3", "the moves 9-3 are not a range" },
        { "propose --size 7x8 --seed 1 --branching 4", "--branching expects two numbers as MIN-MAX" },
        { "propose --size 7x8 --seed 1 --count 0", "--count must be at least 1" },
        { "propose --size 7x8 --seed 1 --colour red", "unknown option '--colour'" },
        { "propose --size 7x8 --seed", "--seed needs a value" },
        { "figures /nowhere/at/all", "no folder '/nowhere/at/all'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void BadOptionsGiveAClearMessageAndExitCodeTwo(string line, string message)
    {
        var error = new StringWriter();
        var code = LevelTool.LevelTool.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, error);
        Assert.Equal(LevelTool.LevelTool.EXIT_USAGE, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void FiguresTablesAFolderAndFailsOnALevelTheSolverRefuses()
    {
        using var folder = new ScratchFolder("level-tool");
        Directory.CreateDirectory(folder.Path);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", LevelDatabaseLoader.DATABASE_FILE_NAME), Path.Combine(folder.Path, LevelDatabaseLoader.DATABASE_FILE_NAME));
        // A room of 5 by 4 cells with one red block and a red gate in its right wall, which the
        // solver can finish.
        var good = BoardFixtures.Level(["#####", "#...r", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2));
        good.duration = 40;
        File.WriteAllText(Path.Combine(folder.Path, "level_001.json"), LevelFileWriter.Write(good));

        var output = new StringWriter();
        Assert.Equal(LevelTool.LevelTool.EXIT_OK, LevelTool.LevelTool.Run(["figures", folder.Path], output, TextWriter.Null));
        Assert.Contains("    1 |  5x4  |      1 |     1 |", output.ToString());

        // The same room with the gate letter changed from r to b, so the red block has no gate of
        // its colour. The first level stays in the folder, so one refused level is enough to fail
        // the whole run.
        var stuck = BoardFixtures.Level(["#####", "#...b", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2));
        File.WriteAllText(Path.Combine(folder.Path, "level_002.json"), LevelFileWriter.Write(stuck));
        var error = new StringWriter();
        Assert.Equal(LevelTool.LevelTool.EXIT_FAILED, LevelTool.LevelTool.Run(["figures", folder.Path], TextWriter.Null, error));
        Assert.Contains("level 2: Unsolvable", error.ToString());
    }

    [Fact]
    public void CodePrintsACodeThatOpensTheSameLevelAndNamesAFileItRefuses()
    {
        using var folder = new ScratchFolder("level-tool-code");
        Directory.CreateDirectory(folder.Path);
        var level = BoardFixtures.Level(["#####", "#...r", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2));
        var good = Path.Combine(folder.Path, "good.json");
        File.WriteAllText(good, LevelFileWriter.Write(level));
        var bad = Path.Combine(folder.Path, "bad.json");
        File.WriteAllText(bad, "{\"size\": {\"x\": -3}}");

        var output = new StringWriter();
        var error = new StringWriter();
        // The good file comes first, followed by one with a negative size and one that does not
        // exist. The run must report failure and name both, yet still print the code of the good
        // one.
        Assert.Equal(LevelTool.LevelTool.EXIT_FAILED, LevelTool.LevelTool.Run(["code", good, bad, Path.Combine(folder.Path, "missing.json")], output, error));
        // The whole output is opened as a single code, so the tool may print nothing else there.
        // Complaints about the refused files belong on the error writer.
        var opened = LevelCodec.Decompress(output.ToString().Trim());
        Assert.NotNull(opened.Level);
        Assert.Equal(LevelCodec.ToJson(level), LevelCodec.ToJson(opened.Level!));
        Assert.Contains("bad.json", error.ToString());
        Assert.Contains("missing.json", error.ToString());
    }

    /// <summary>The writer keeps the shipped layout: every shipped level file comes back byte for byte.</summary>
    [Fact]
    public void TheWriterReproducesEveryShippedLevelFile()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var files = Directory.GetFiles(folder, LevelDatabaseLoader.LEVEL_FILE_PREFIX + "*" + LevelDatabaseLoader.LEVEL_FILE_EXTENSION);
        // Without this, a missing or renamed content folder pattern would leave the loop empty and
        // the test would pass having checked nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            // A plain condition is used so that the failure names the file instead of showing two
            // long texts.
            Assert.True(text == LevelFileWriter.Write(Parse(text)), $"{Path.GetFileName(file)} is not written back as it is");
        }
    }
}
