namespace VaultRunner;

/// <summary>The list kinds the community backend files maps under; <see cref="Normal"/> has no list, the three levels are the template lists.</summary>
public enum MapType
{
    Normal = 0,
    Recommend = 1,
    Hard = 2,
    New = 3,
    Random = 4,
    Hot = 5,
    My = 6,
    Level1 = 7,
    Level2 = 8,
    Level3 = 9,
}
