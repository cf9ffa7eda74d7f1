namespace Pinegrove.Engine;

/// <summary>
/// The one source of unseeded random draws for game code, so a test or a replay can make them repeatable by
/// swapping it. Draws happen on the main loop only.
/// </summary>
public static class GameRandom
{
    private static Random source = new();

    public static Random Source
    {
        get => source;
        set => source = value ?? new Random();
    }

    /// <summary>Makes every later draw repeatable from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => source = new Random(seed);

    /// <summary>A source of its own, repeatable from <paramref name="seed"/>, that leaves the shared one alone.</summary>
    public static Random Seeded(int seed) => new(seed);
}
