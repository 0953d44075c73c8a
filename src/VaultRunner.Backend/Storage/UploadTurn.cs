namespace VaultRunner.Backend.Storage;

/// <summary>The paces a map upload is taken under at <paramref name="Now"/>: its player's and its client address's.</summary>
public sealed record UploadTurn(DateTimeOffset Now, UploadPace PlayerPace, string Address, UploadPace AddressPace);
