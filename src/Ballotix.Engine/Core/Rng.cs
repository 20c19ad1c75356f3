namespace Ballotix.Engine;

// One uniform random source for the whole game.
public interface IRandomSource
{
    // Uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.
    int Range(int minInclusive, int maxExclusive);

    // Uniform float in [minInclusive, maxInclusive].
    float Range(float minInclusive, float maxInclusive);
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
}

public static class Rng
{
    public static IRandomSource Source { get; set; } = new SeededRandom(Environment.TickCount);

    public static void Seed(int seed) => Source = new SeededRandom(seed);

    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);
}
