namespace VaultRunner;

/// <summary>
/// Keeps a rewarded video that paid for a community step (copying a map into the editor, uploading
/// a map) whose step then did not come through, so that the player's next try of the same step on
/// the same map goes straight to it. One credit per step and map, for the run only (nothing is
/// saved); a credit is granted when a paid step fails and taken by the next try. An uploaded map is
/// known by its local map id once it is stored, and by its record while it is not (the finish
/// window keeps that record while it stays open).
/// </summary>
public static class WatchedVideoCredit
{
    private sealed class State
    {
        public readonly HashSet<object> credits = new();
    }

    private static HashSet<object> Credits => WorldLocal<State>.Get(static () => new State()).credits;

    /// <summary>The credit of copying community map <paramref name="mapId"/>.</summary>
    public static object Copy(int mapId) => ("copy", mapId);

    /// <summary>The credit of uploading a map: by its local id when it has one, else by its record.</summary>
    public static object Upload(int localMapId, PrefabMapData map) => localMapId >= 1 ? ("upload", localMapId) : map;

    public static void Grant(object credit) => Credits.Add(credit);

    /// <summary>Takes the credit when there is one.</summary>
    public static bool Take(object credit) => Credits.Remove(credit);

    public static bool Has(object credit) => Credits.Contains(credit);
}
