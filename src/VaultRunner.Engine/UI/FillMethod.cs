namespace VaultRunner.Engine;

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>Clockwise from the top.</summary>
    Radial360,
}
