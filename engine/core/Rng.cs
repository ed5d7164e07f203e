namespace Flushline.Engine;

/// <summary>A seeded random generator owned by a host, so a replay with the same seed plays the same.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int seed) { _random = new System.Random(seed); }

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();
}

/// <summary>Static access to the random generator of the host running the current frame.</summary>
public static class Rng
{
    public static int Range(int min, int max) => Host.Require().Random.Range(min, max);
    public static float Range(float min, float max) => Host.Require().Random.Range(min, max);
    public static float Value => Host.Require().Random.Value;
}
