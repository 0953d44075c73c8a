namespace VaultRunner;

/// <summary>The hero's props; <c>Mult</c> is the gold multiplier of level results, the others are timed.</summary>
public enum PropsType
{
    Mult = 0,
    Shield = 1,
    Dash = 2,
    Magnet = 3,
    Frozen = 4,
    BeanToCoin = 5,
}
