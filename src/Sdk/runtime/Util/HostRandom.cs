namespace ZorvikU3DSDK;

/// <summary>The host's random source: ranges exclude their upper bound and a range with equal bounds gives its lower bound.</summary>
public static class HostRandom
{
    private static Random s_random = new();

    /// <summary>Restarts the source from a seed, so a run repeats; tests use it.</summary>
    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the lower bound when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_random.Next(minInclusive, maxExclusive);
}
