using VaultRunner.Formats;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// One community map as the lists show it. <see cref="AuthorTag"/> names the author without its
/// open id (see <see cref="OpenIds.AuthorTag"/>); <see cref="IsOwn"/> says the caller wrote it.
/// </summary>
public sealed record CommunityMap(
    long Id,
    string AuthorTag,
    bool IsOwn,
    string AuthorNickname,
    int DiggCount,
    int FlowerCount,
    int ChallengeCount,
    int ChallengeSuccessCount,
    int LearningCount,
    MapType Type,
    MapStatus Status);
