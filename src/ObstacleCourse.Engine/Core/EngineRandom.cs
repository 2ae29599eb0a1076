namespace ObstacleCourse.Engine;

/// <summary>Seedable random numbers; one generator per engine so that runs are reproducible.</summary>
public sealed class EngineRandom
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    internal EngineRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A uniform float between the bounds, both included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform integer in [min, max); max itself is never drawn. An empty range gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
