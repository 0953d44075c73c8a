namespace VaultRunner.Backend.Storage;

/// <summary>A province of the city-mode ranking: its number, name and picture (Base64 of a PNG).</summary>
public sealed record SeedProvince(int Id, string Name, string ImageBase64);
