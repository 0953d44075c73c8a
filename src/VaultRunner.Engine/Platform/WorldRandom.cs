namespace VaultRunner.Engine;

/// <summary>
/// The engine's shared random generator of one world, seeded from
/// <see cref="WorldOptions.RandomSeed"/>, so a run with the same seed and the same calls repeats.
/// </summary>
public sealed class WorldRandom
{
    private const int FloatSteps = 1 << 24;

    private Random random;

    public WorldRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the sequence again from a seed.</summary>
    public void InitState(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included (the ends may come in either order).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => random.Next(FloatSteps + 1) / (float)FloatSteps;
}
