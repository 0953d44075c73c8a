namespace VaultRunner.Backend.Storage;

/// <summary>The level of a city chain served to a player: its place in the chain (1 is first) and the map.</summary>
public sealed record CityLevel(int Index, string MapText, CommunityMap Map);
