namespace VaultRunner;

/// <summary>Indexes of the UI palette <see cref="GlobalConfig.GameColor"/>.</summary>
public enum UIColorType
{
    Normal = 0,
    DisClick = 1,
    SpecialClick = 2,
    White = 3,
    Black = 4,
}
