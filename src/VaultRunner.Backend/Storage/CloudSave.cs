namespace VaultRunner.Backend.Storage;

/// <summary>
/// A player's uploaded save: <see cref="Data"/> is the Base64 text exactly as the game sent it (the
/// backend never decodes it further than checking that it decodes), with the level and energy it
/// reported beside it.
/// </summary>
public sealed record CloudSave(int StageId, int Power, string Data);
