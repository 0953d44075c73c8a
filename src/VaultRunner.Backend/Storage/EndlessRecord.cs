namespace VaultRunner.Backend.Storage;

/// <summary>
/// A player's standing in the endless challenge: the best score of all its uploads, the highest
/// stage it reached in any run, and its place in the leaderboard (1 is first; -1 before its first
/// upload).
/// </summary>
public sealed record EndlessRecord(int BestScore, int Level, int Rank);
