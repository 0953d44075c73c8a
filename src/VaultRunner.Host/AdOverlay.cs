namespace VaultRunner.Host;

/// <summary>
/// One advert drawn over the game. <see cref="Seconds"/> is the length of a rewarded video (0 for
/// adverts the player closes at will or the game hides); <see cref="Detail"/> the placement the
/// game asked for, as text.
/// </summary>
public sealed record AdOverlay(AdKind Kind, double Seconds, string Detail);
