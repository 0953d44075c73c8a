namespace VaultRunner.Backend.Storage;

/// <summary>One leaderboard row: the name and avatar of the player's latest upload, its best score and its place (1 is first).</summary>
public sealed record EndlessRankRow(int Rank, string Nickname, string Avatar, int BestScore, bool IsSelf);
