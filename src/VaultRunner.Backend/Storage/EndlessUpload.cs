namespace VaultRunner.Backend.Storage;

/// <summary>
/// One finished endless run as the game uploads it. <see cref="Avatar"/> is none when the upload
/// carries no avatar: the one stored before is kept.
/// </summary>
public sealed record EndlessUpload(string Nickname, string? Avatar, int Score, int Level);
