namespace Bubbles.Platform.Core;

/// <summary>
/// The game's random numbers. One seed (--seed) makes a whole run repeatable, the clock-seeded
/// generators included, which then derive their seeds from it.
/// </summary>
public static class Rng
{
    private static Random shared = new();
    private static int? fixedSeed;
    private static int derived;

    public static void Seed(int? seed)
    {
        fixedSeed = seed;
        derived = 0;
        shared = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>An integer from a to b − 1.</summary>
    public static int Range(int a, int b) => b <= a ? a : shared.Next(a, b);

    /// <summary>A float from a to b, both ends included.</summary>
    public static float Range(float a, float b)
    {
        if (b <= a) return a;
        // 2^24 + 1 evenly spaced values so that b itself can come up.
        int k = shared.Next(0, (1 << 24) + 1);
        // a + (b − a) can round to just below b (−0.7 to 0.2 gives 0.19999999), or just above it.
        if (k == 1 << 24) return b;
        return MathF.Min(a + (b - a) * (k / (float)(1 << 24)), b);
    }

    /// <summary>A new generator seeded from the clock, or from the run's seed when one was given.</summary>
    public static Random NewClockSeeded()
    {
        if (fixedSeed is int s) return new Random(unchecked(s * 31 + ++derived));
        return new Random(unchecked((int)DateTime.UtcNow.Ticks));
    }
}
