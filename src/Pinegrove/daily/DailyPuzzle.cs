using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// One generated puzzle a day, the same for every player: the UTC date is the generator's seed. Once played it
/// is kept in the save, so the same day opens the same board without generating it again.
/// </summary>
public static class DailyPuzzle
{
    public const string DATE_FORMAT = DailyBoard.DATE_FORMAT;

    /// <summary>The in-level plate's title while the daily puzzle is played, in the place of the level number.</summary>
    public const string TITLE = "DAILY";

    /// <summary>Coins for the first win of a day's puzzle.</summary>
    public const int REWARD_COINS = 30;

    /// <summary>The level being played is the daily puzzle: the game scene takes it instead of the session's level.</summary>
    public static LevelData? Playing { get; set; }

    /// <summary>Raised with the date each time a day's board is generated (a restart the same day must raise none); on the generating thread.</summary>
    public static event Action<string>? Generating;

    public static string DateOf(DateTime utc) => DailyBoard.DateOf(utc);

    public static int SeedOf(string date) => DailyBoard.SeedOf(date);

    public static LevelGeneratorOptions OptionsFor(int seed) => DailyBoard.OptionsFor(seed);

    /// <summary>The day's level; the same date always gives the same level. Safe to run off the main loop.</summary>
    public static LevelData Generate(string date)
    {
        Generating?.Invoke(date);
        return DailyBoard.Generate(date);
    }

    public static void SeparateCloseColours(LevelData level) => DailyBoard.SeparateCloseColours(level);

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
