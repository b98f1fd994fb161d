namespace Tarvik.Engine;

/// <summary>The game's source of random integers. Unseeded unless a test swaps the generator.</summary>
public static class RandomSource
{
    private static Random _random = Random.Shared;

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Replaces the generator; <c>null</c> restores the shared unseeded one.</summary>
    public static void Use(Random? random) => _random = random ?? Random.Shared;
}
