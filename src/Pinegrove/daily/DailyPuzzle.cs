using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// One generated puzzle a day, the same for every player: the UTC date is the generator's seed. Once played it
/// is kept in the save, so the same day opens the same board without generating it again.
/// </summary>
public static class DailyPuzzle
{
    public const string DATE_FORMAT = "yyyy-MM-dd";

    /// <summary>The in-level plate's title while the daily puzzle is played, in the place of the level number.</summary>
    public const string TITLE = "DAILY";

    /// <summary>Coins for the first win of a day's puzzle.</summary>
    public const int REWARD_COINS = 30;

    /// <summary>Seeds tried after the date's own before settling for a plain board.</summary>
    private const int SEED_TRIES = 6;

    /// <summary>Mechanics a day may draw; each generates quickly and reads on its own.</summary>
    private static readonly LevelMechanic[] Pool =
    [
        LevelMechanic.Obstacles, LevelMechanic.ColorObstacles, LevelMechanic.FixedDirection, LevelMechanic.Ice,
        LevelMechanic.Stars, LevelMechanic.Bomb, LevelMechanic.Chains, LevelMechanic.Doors, LevelMechanic.Ropes,
    ];

    /// <summary>The level being played is the daily puzzle: the game scene takes it instead of the session's level.</summary>
    public static LevelData? Playing
    {
        get => GameWorld.Running?.DailyPlaying;
        set => GameWorld.Current.DailyPlaying = value;
    }

    /// <summary>Raised with the date each time a day's board is generated (a restart the same day must raise none); on the generating thread.</summary>
    public static event Action<string>? Generating
    {
        add => GameWorld.Current.DailyGenerating += value;
        remove => GameWorld.Current.DailyGenerating -= value;
    }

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
        var random = GameRandom.Seeded(seed);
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
    public static LevelData Generate(string date) => Generate(date, GameWorld.Running?.DailyGeneratingHandlers);

    /// <summary>As <see cref="Generate(string)"/>, telling the run's subscribers taken on the main loop before it went off it.</summary>
    public static LevelData Generate(string date, Action<string>? generating)
    {
        generating?.Invoke(date);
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

    /// <summary>Colours light turquoise may take instead, in order: none of them is near light blue.</summary>
    private static readonly BlockColor[] Replacements = [BlockColor.Pink, BlockColor.Orange, BlockColor.Yellow, BlockColor.Red, BlockColor.Purple];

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

    /// <summary>The saved level of <paramref name="date"/>, or null when the save holds another day or a damaged code.</summary>
    public static LevelData? Saved(DailySave save, string date)
    {
        // A save written elsewhere may carry null for either text.
        if (save.Date != date || string.IsNullOrEmpty(save.LevelCode))
        {
            return null;
        }

        var decoded = LevelCodec.Decompress(save.LevelCode);
        return decoded.IsSuccess ? decoded.Level : null;
    }

    /// <summary>Keeps the day's level in the save; a new day starts unwon and unpaid.</summary>
    public static void Keep(DailySave save, string date, LevelData level)
    {
        if (save.Date != date)
        {
            save.Date = date;
            save.Won = false;
            save.Rewarded = false;
        }

        save.LevelCode = LevelCodec.Compress(level);
        SaveController.MarkAsSaveIsRequired();
    }

    /// <summary>A won daily puzzle is marked won; the completion page claims its coins.</summary>
    public static void OnWon(DailySave save)
    {
        save.Won = true;
        SaveController.MarkAsSaveIsRequired();
    }

    /// <summary>The coins a win of the day's puzzle pays: the reward the first time that day, nothing after.</summary>
    public static CurrencyAmount ClaimReward(DailySave save)
    {
        if (save.Rewarded)
        {
            return new CurrencyAmount(CurrencyType.Coins, 0);
        }

        save.Rewarded = true;
        SaveController.MarkAsSaveIsRequired();
        return new CurrencyAmount(CurrencyType.Coins, REWARD_COINS);
    }

    /// <summary>The shipped database's effect and object entries around the one daily level.</summary>
    public static LevelDatabase DatabaseFor(LevelDatabase shipped, LevelData level) => GameScene.SingleLevel(level, shipped);
}
