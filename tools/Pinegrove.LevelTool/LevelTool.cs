/*
 * Runs one of three commands chosen by the first argument and returns a process exit code, with
 * results going to one writer and complaints to the other. Run passes the remaining arguments to
 * Propose, Figures or Code. These and the parsing helpers report bad options by throwing
 * UsageException, which Run alone turns into a message, the usage text and exit code 2. Work that
 * fails after the options are accepted gives exit code 1 instead, and where there are several
 * seeds or files the rest are still handled.
 */
using System.Globalization;

namespace Pinegrove.LevelTool;

/// <summary>
/// The authors' level tool: <c>propose</c> writes levels the solver proves, from a seed; <c>figures</c> prints
/// the solver's table for a level folder; <c>code</c> prints the shareable code of level files. Exit codes: 0 done, 1 nothing proposed or a level not proven, 2 bad options.
/// </summary>
public static class LevelTool
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>
    /// Kept by hand beside the code: a new option in Propose, a new mechanic name or another
    /// default folder in Figures has to be changed here too.
    /// </summary>
    public const string USAGE = """
        usage:
          levels propose --size WxH --seed N [--mechanics a,b,...] [--moves MIN-MAX] [--branching MIN-MAX]
                         [--count K] [--out DIR] [--attempts N] [--cap STATES]
          levels figures [DIR]
          levels code FILE...
        mechanics: obstacles, colorobstacles, fixed, ice, stars, bomb, chains, glue, layers, doors, gatechains, gateice, ropes
        propose writes proposal_SEED.json for seeds N .. N+K-1 (the same seed and options give the same file);
        figures solves every level of DIR (default content/levels) and prints its moves, branching and boards;
        code prints each level file's code, the text the game opens with --level-code.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help that was asked for is a success on the normal output, while a call with no
        // arguments prints the same text as an error and returns 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(USAGE);
            return args.Length == 0 ? EXIT_USAGE : EXIT_OK;
        }

        try
        {
            return args[0] switch
            {
                "propose" => Propose(args.AsSpan(1), output, error),
                "figures" => Figures(args.AsSpan(1), output, error),
                "code" => Code(args.AsSpan(1), output, error),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"levels: {e.Message}");
            error.WriteLine(USAGE);
            return EXIT_USAGE;
        }
    }

    /// <summary>
    /// Reads the options as name and value pairs, checks them as a whole, then tries one level per
    /// seed. Nothing is written to disk until the options have passed. A repeated option keeps its
    /// last value.
    /// </summary>
    private static int Propose(ReadOnlySpan<string> args, TextWriter output, TextWriter error)
    {
        var options = new LevelGeneratorOptions();
        int? seed = null;
        var count = 1;
        var folder = ".";
        // Records that --size was given, so that a size already present in the options object
        // cannot stand in for it.
        var sized = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Each option takes a value, so a name in last place is an error. This comes before
            // the name is looked up, so an unknown option at the end is also reported as needing a
            // value.
            if (i + 1 >= args.Length)
            {
                throw new UsageException($"{name} needs a value");
            }

            var value = args[++i];
            switch (name)
            {
                case "--size":
                    var (w, h) = Pair(name, value, 'x');
                    options.size = new Vector2Int(w, h);
                    sized = true;
                    break;
                case "--mechanics":
                    // Blank entries are dropped and names trimmed, so "ice, ,stars" gives two
                    // mechanics. ToArray runs the query here, so an unknown name throws during
                    // parsing.
                    options.mechanics = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(m => LevelMechanics.TryParse(m, out var mechanic) ? mechanic : throw new UsageException($"unknown mechanic '{m}'"))
                        .ToArray();
                    break;
                case "--moves":
                    (options.minMoves, options.maxMoves) = Pair(name, value, '-');
                    break;
                case "--branching":
                    (options.minBranching, options.maxBranching) = Range(name, value);
                    break;
                case "--seed":
                    seed = Integer(name, value);
                    break;
                case "--count":
                    count = Integer(name, value);
                    if (count < 1)
                    {
                        throw new UsageException("--count must be at least 1");
                    }

                    break;
                case "--out":
                    folder = value;
                    break;
                case "--attempts":
                    options.attempts = Integer(name, value);
                    break;
                case "--cap":
                    options.stateCap = Integer(name, value);
                    break;
                default:
                    throw new UsageException($"unknown option '{name}'");
            }
        }

        // Both are required; when both are missing, --size is the one reported.
        if (!sized || seed == null)
        {
            throw new UsageException(sized ? "--seed is required" : "--size is required");
        }

        // Validate sees the complete set of options, after the loop, so the order they were typed
        // in does not matter.
        var fault = options.Validate();
        if (fault != null)
        {
            throw new UsageException(fault);
        }

        Directory.CreateDirectory(folder);
        var missed = 0;
        for (var k = 0; k < count; k++)
        {
            // Seed 10 with a count of 3 tries 10, 11 and 12. Past the largest int the sum wraps to
            // the smallest instead of throwing.
            var s = unchecked(seed.Value + k);
            var proposal = LevelGenerator.Propose(options, s);
            if (proposal == null)
            {
                // A seed without a level is reported and skipped; the later seeds still run, but
                // the exit code becomes 1.
                error.WriteLine($"seed {s}: no level met the options in {options.attempts} attempts");
                missed++;
                continue;
            }

            var path = Path.Combine(folder, $"proposal_{s}.json");
            // The name depends only on the seed, so running a seed again into the same folder
            // replaces its earlier file.
            File.WriteAllText(path, LevelFileWriter.Write(proposal.Level));
            var r = proposal.Result;
            // The invariant culture keeps the decimal point the same on each machine, as in
            // "branching 2.5".
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{path}: {r.SolutionLength} moves, branching {r.AverageBranching:0.0}, {r.StatesExplored} boards, attempt {proposal.Attempts}"));
        }

        return missed == 0 ? EXIT_OK : EXIT_FAILED;
    }

    private static int Figures(ReadOnlySpan<string> args, TextWriter output, TextWriter error)
    {
        if (args.Length > 1)
        {
            throw new UsageException("figures takes at most one folder");
        }

        // The default is relative to the current directory, so without an argument the command
        // depends on where it is run.
        var folder = args.Length == 1 ? args[0] : Path.Combine("content", "levels");
        if (!Directory.Exists(folder))
        {
            throw new UsageException($"no folder '{folder}'");
        }

        var result = LevelDatabaseLoader.Load(new FolderLevelContentSource(folder));
        // Problems are printed before the database is checked, so they appear even when loading
        // fails altogether.
        foreach (var problem in result.Problems)
        {
            error.WriteLine(problem);
        }

        if (result.Database == null)
        {
            error.WriteLine(result.FatalError);
            return EXIT_FAILED;
        }

        var figures = LevelFigures.Measure(result.Database.Levels);
        output.Write(LevelFigures.Table(figures));
        // Unproven levels stay in the table and are listed again on the error writer with the
        // solver's status and message.
        foreach (var f in figures.Where(f => !f.Proven))
        {
            error.WriteLine($"level {f.Number}: {f.Result.Status}: {f.Result.Message}");
        }

        // A loading problem alone is enough for exit code 1, even if each level that did load is
        // proven.
        return figures.All(f => f.Proven) && result.Problems.Count == 0 ? EXIT_OK : EXIT_FAILED;
    }

    /// <summary>
    /// Prints one code per good file, in argument order. With three files of which the second is
    /// bad, two codes are printed, the fault goes to the error writer and the exit code is 1.
    /// </summary>
    private static int Code(ReadOnlySpan<string> args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            throw new UsageException("code takes one or more level files");
        }

        var failed = false;
        foreach (var file in args)
        {
            string json;
            try
            {
                json = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{file}: {e.Message}");
                failed = true;
                continue;
            }

            // The same check the game makes on a code it is given, so a printed code always opens.
            var parsed = LevelCodec.FromJson(json);
            if (parsed.Level == null)
            {
                error.WriteLine($"{file}: {parsed.Error}");
                failed = true;
                continue;
            }

            output.WriteLine(parsed.Level.GetCompressedLevelString());
        }

        return failed ? EXIT_FAILED : EXIT_OK;
    }

    /// <summary>
    /// Accepts a leading sign and surrounding spaces, but rejects "2.5", "1,000" and values outside
    /// int, such as 3000000000.
    /// </summary>
    private static int Integer(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{name} expects a whole number, not '{value}'");

    /// <summary>
    /// "5x7" with 'x' gives (5, 7). With '-' as separator a negative number cannot be written:
    /// "-3-5" splits into three parts and is refused.
    /// </summary>
    private static (int, int) Pair(string name, string value, char separator)
    {
        var parts = value.Split(separator);
        if (parts.Length != 2)
        {
            throw new UsageException($"{name} expects two whole numbers as A{separator}B, not '{value}'");
        }

        return (Integer(name, parts[0]), Integer(name, parts[1]));
    }

    /// <summary>
    /// Like Pair but for fractions: "1.5-2.5" gives (1.5, 2.5). Splitting on '-' also rules out
    /// signs and negative exponents, since they add parts.
    /// </summary>
    private static (double, double) Range(string name, string value)
    {
        var parts = value.Split('-');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var low)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var high))
        {
            throw new UsageException($"{name} expects two numbers as MIN-MAX, not '{value}'");
        }

        return (low, high);
    }

    /// <summary>
    /// Marks a mistake in the command line, as opposed to a failure of the work itself; its message
    /// is shown to the user after "levels: ".
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
