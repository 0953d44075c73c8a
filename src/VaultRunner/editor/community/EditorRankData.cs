namespace VaultRunner;

/// <summary>
/// One row of an author ranking (by likes or by plays) or of a province ranking. A like row fills
/// <see cref="Level"/> and <see cref="DiggCount"/>, a play row <see cref="ChallengeCount"/>.
/// <see cref="Rank"/> is the row's position in its list from 1; <see cref="MyRank"/> is the player's
/// own rank in that list, the same in every row.
/// </summary>
public sealed class EditorRankData
{
    public string Nickname { get; set; } = "";

    /// <summary>An image address.</summary>
    public string Avatar { get; set; } = "";

    public int Level { get; set; }

    public int DiggCount { get; set; }

    public int ChallengeCount { get; set; }

    public int Rank { get; set; }

    public int MyRank { get; set; }
}
