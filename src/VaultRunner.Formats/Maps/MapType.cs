namespace VaultRunner.Formats;

/// <summary>
/// The list a community map is filed under, by the number the game and the backend both send as a
/// map row's "type". <see cref="Normal"/> (a player's upload) has no list of its own; the three
/// levels are the template lists, whose maps stay out of the community lists.
/// </summary>
public enum MapType
{
    Normal = 0,

    /// <summary>A map the backend started with; shown by the community lists.</summary>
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
