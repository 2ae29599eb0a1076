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
    public float Range(float min, float max)
    {
        float draw = min + ((max - min) * Value);

        // Float rounding of the product can step just past a bound; the contract is both bounds included, no more.
        return min <= max ? Math.Clamp(draw, min, max) : Math.Clamp(draw, max, min);
    }

    /// <summary>A uniform integer in [min, max); max itself is never drawn. An empty range gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
