namespace VaultRunner;

/// <summary>Keys of the battle colours of <see cref="GlobalConfig.ColorInGame"/>.</summary>
public enum InGameColorName
{
    DangerRed = 0,
    PrizeYellow = 1,
    WallColor0 = 2,
    WallColor1 = 3,
}
