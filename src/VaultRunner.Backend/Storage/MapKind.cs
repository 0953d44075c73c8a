namespace VaultRunner.Backend.Storage;

/// <summary>The list a map is filed under, as the clients number it ("type" of a map row).</summary>
public enum MapKind
{
    /// <summary>A player's upload; shown by the community lists.</summary>
    Normal = 0,

    /// <summary>A map the backend started with; shown by the community lists.</summary>
    Recommend = 1,

    Hard = 2,
    New = 3,
    Random = 4,
    Hot = 5,
    My = 6,

    /// <summary>The three template lists; their maps stay out of the community lists.</summary>
    Level1 = 7,
    Level2 = 8,
    Level3 = 9,
}
