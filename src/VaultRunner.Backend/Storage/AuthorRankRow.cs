namespace VaultRunner.Backend.Storage;

/// <summary>One author in an author ranking: its name and avatar (from its endless uploads), its level (of its cloud save) and its total.</summary>
public sealed record AuthorRankRow(string Nickname, string Avatar, int Level, long Total);
