namespace VaultRunner.Backend.Storage;

/// <summary>
/// A map as a player uploads it: the map text exactly as the client encrypted it, the template it
/// was copied from (0: none; one that is not a stored map is taken as 0) and the JPEG thumbnail
/// as Base64.
/// </summary>
public sealed record MapUpload(string MapText, long CopyId, string ThumbnailBase64);
