namespace VaultRunner;

/// <summary>Colour-pulse constants of the barriers and pickups.</summary>
public static class CustomConfig
{
    /// <summary>Seconds between colour steps.</summary>
    public static readonly float breathInterval0 = 0.04f;

    /// <summary>Steps of one pulse.</summary>
    public static readonly int totalBreathCount0 = 6;

    /// <summary>Colour factor of a step.</summary>
    public static readonly float breathFac0 = 0.08f;
}
