namespace VaultRunner.Backend.Storage;

/// <summary>
/// The two author rankings, by the likes and by the plays of their maps, each with the caller's
/// own place in it (1 is first, 0 when the caller has no map with a like, or a play).
/// </summary>
public sealed record AuthorRanks(IReadOnlyList<AuthorRankRow> ByLikes, int MyLikesRank, IReadOnlyList<AuthorRankRow> ByPlays, int MyPlaysRank);
