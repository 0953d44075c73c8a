using VaultRunner.Formats;

namespace VaultRunner.Backend.Storage;

/// <summary>A map of the starting content: its list kind, its map text and its thumbnail (Base64 of a PNG or JPEG).</summary>
public sealed record SeedMap(MapType Type, string MapText, string ThumbnailBase64, string ThumbnailType);
