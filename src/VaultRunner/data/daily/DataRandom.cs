using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The engine's uniform ranges for the data subsystem's draws (wheel counts, trial skins).</summary>
internal static class DataRandom
{
    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
}
