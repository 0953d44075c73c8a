namespace VaultRunner.Backend.Storage;

/// <summary>One province in the city-mode ranking (1 is first) and whether it is the caller's.</summary>
public sealed record ProvinceRankRow(int Id, string Name, int Rank, long Score, bool IsSelf);
