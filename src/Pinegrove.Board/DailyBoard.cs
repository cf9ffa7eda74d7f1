using System.Globalization;

namespace Pinegrove.Board;

/// <summary>
/// The board of a day, the same for every player and every runtime: the UTC date is the generator's seed.
/// The game and the server both make it from the date alone.
/// </summary>
public static class DailyBoard
{
    public const string DATE_FORMAT = "yyyy-MM-dd";

    /// <summary>Seeds tried after the date's own before settling for a plain board.</summary>
    private const int SEED_TRIES = 6;

    /// <summary>Mechanics a day may draw; each generates quickly and reads on its own.</summary>
    private static readonly LevelMechanic[] Pool =
    [
        LevelMechanic.Obstacles, LevelMechanic.ColorObstacles, LevelMechanic.FixedDirection, LevelMechanic.Ice,
        LevelMechanic.Stars, LevelMechanic.Bomb, LevelMechanic.Chains, LevelMechanic.Doors, LevelMechanic.Ropes,
    ];

    /// <summary>Colours light turquoise may take instead, in order: none of them is near light blue.</summary>
    private static readonly BlockColor[] Replacements = [BlockColor.Pink, BlockColor.Orange, BlockColor.Yellow, BlockColor.Red, BlockColor.Purple];

    public static string DateOf(DateTime utc) => utc.ToUniversalTime().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>A seed from the date's text that every runtime computes alike (string hashes differ per process).</summary>
    public static int SeedOf(string date)
    {
        var hash = 2166136261u;
        foreach (var c in date)
        {
            hash = unchecked((hash ^ c) * 16777619u);
        }

        return (int)(hash & 0x7FFFFFFF);
    }

    /// <summary>The generator's ask for a seed: a mid-sized board with one or two mechanics and a modest length.</summary>
    public static LevelGeneratorOptions OptionsFor(int seed)
    {
        var random = new Random(seed);
        var first = Pool[random.Next(Pool.Length)];
        var second = Pool[random.Next(Pool.Length)];
        var width = random.Next(7, 10);
        return new LevelGeneratorOptions
        {
            size = new Vector2Int(width, width + random.Next(1, 3)),
            mechanics = first == second ? [first] : [first, second],
            minMoves = 6,
            maxMoves = 11,
            minBranching = 10,
            attempts = 300,
        };
    }

    /// <summary>The day's level; the same date always gives the same level. Safe to run off the main loop.</summary>
    public static LevelData Generate(string date)
    {
        var seed = SeedOf(date);
        for (var i = 0; i < SEED_TRIES; i++)
        {
            var s = unchecked(seed + i);
            var proposal = LevelGenerator.Propose(OptionsFor(s), s);
            if (proposal != null)
            {
                return Name(proposal.Level, date);
            }
        }

        // A plain board always comes: the day never goes without a puzzle.
        var plain = new LevelGeneratorOptions { size = new Vector2Int(7, 8), minMoves = 3, maxMoves = 10, attempts = 2000 };
        var fallback = LevelGenerator.Propose(plain, seed) ?? throw new InvalidOperationException("no plain board for " + date);
        return Name(fallback.Level, date);
    }

    /// <summary>
    /// Light turquoise beside light blue is hard to tell apart: the turquoise takes a colour the board does not
    /// use. Swapping one colour for an unused one everywhere it appears keeps the board's solution.
    /// </summary>
    public static void SeparateCloseColours(LevelData level)
    {
        var used = new HashSet<BlockColor>();
        foreach (var e in level.levelElements)
        {
            if (e.IsBlock || e.IsGate)
            {
                used.Add(e.blockColor);
            }
        }

        if (!used.Contains(BlockColor.LightTurquoise) || !used.Contains(BlockColor.LightBlue))
        {
            return;
        }

        var free = Array.Find(Replacements, c => !used.Contains(c));
        static BlockColor Swap(BlockColor c, BlockColor to) => c == BlockColor.LightTurquoise ? to : c;
        foreach (var e in level.levelElements)
        {
            if (e.IsBlock || e.IsGate)
            {
                e.blockColor = Swap(e.blockColor, free);
            }

            if (e.interactableObjectData is { } o)
            {
                o.obstacleColor = Swap(o.obstacleColor, free);
            }

            foreach (var effect in e.blockEffects ?? [])
            {
                effect.layeredBlockColor = Swap(effect.layeredBlockColor, free);
                effect.scissorsColor = Swap(effect.scissorsColor, free);
                for (var i = 0; i < effect.ropesColors.Length; i++)
                {
                    effect.ropesColors[i] = Swap(effect.ropesColors[i], free);
                }
            }
        }
    }

    private static LevelData Name(LevelData level, string date)
    {
        SeparateCloseColours(level);
        level.specialNote = "Daily puzzle " + date + ". " + level.specialNote;
        level.useInRandomizer = false;
        return level;
    }
}
