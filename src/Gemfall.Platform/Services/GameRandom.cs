namespace Gemfall.Platform;

/// <summary>Uniform random numbers from one seeded generator, so a seed replays a game.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer in min .. maxExclusive - 1; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in min .. max.</summary>
    public float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));

    public double NextDouble() => random.NextDouble();
}
