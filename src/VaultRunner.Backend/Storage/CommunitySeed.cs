namespace VaultRunner.Backend.Storage;

/// <summary>
/// What a new database starts with: community maps, templates by list kind, the city chains (each
/// a list of maps in order) and the provinces, every map already as its map text with a thumbnail.
/// </summary>
public sealed record CommunitySeed(
    IReadOnlyList<SeedMap> Maps,
    IReadOnlyList<IReadOnlyList<SeedMap>> Chains,
    IReadOnlyList<SeedProvince> Provinces);
