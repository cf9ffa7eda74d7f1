namespace Pinegrove.Engine;

/// <summary>
/// The one source of unseeded random draws for game code, so a test or a replay can make them repeatable by
/// swapping it. Each runtime holds its own; draws happen on its main loop only.
/// </summary>
public static class GameRandom
{
    public static Random Source
    {
        get => Runtime.EnsureCurrent().RandomSource;
        set => Runtime.EnsureCurrent().RandomSource = value;
    }

    /// <summary>Makes every later draw repeatable from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Source = new Random(seed);

    /// <summary>A source of its own, repeatable from <paramref name="seed"/>, that leaves the shared one alone.</summary>
    public static Random Seeded(int seed) => new(seed);
}
