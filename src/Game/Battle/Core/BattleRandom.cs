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

    /// <summary>A point uniformly inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point uniformly on the unit sphere.</summary>
    public static System.Numerics.Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float l = p.Length();
            if (l > 1e-4f) return p / l;
        }
    }

    internal static void Reset() => _random = new Random();
}
