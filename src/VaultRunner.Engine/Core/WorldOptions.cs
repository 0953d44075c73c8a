namespace VaultRunner.Engine;

/// <summary>What a host gives a world when it creates it.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of the world's shared random generator.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>Real seconds of one frame when frames are stepped at a fixed rate (tests, headless runs).</summary>
    public float FrameDelta { get; init; } = 1f / 60f;
}
