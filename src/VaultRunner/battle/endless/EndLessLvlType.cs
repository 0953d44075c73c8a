namespace VaultRunner;

/// <summary>The kinds of endless piece.</summary>
public enum EndLessLvlType
{
    Begin = 0,
    Normal = 1,
    Mid = 2,
    Reward = 3,
}
