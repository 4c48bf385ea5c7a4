namespace APP;

/// <summary>The one random source of battle code, seedable so tests and replays draw the same numbers.</summary>
public static class BattleRandom
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static double NextDouble() => _random.NextDouble();

    internal static void Reset() => _random = new Random();
}
