using VaultRunner.Backend.Community;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// How a start stands with the database's map key. Found before the backend listens, writing
/// nothing, and kept (<see cref="KeepAsync"/>) once it listens: a start that fails (its port in
/// use) leaves the database as it found it, free for the operator's own key. A database that
/// keeps no check value takes the key in force only when its stored maps read under it, so a
/// mistyped key never strands the maps.
/// </summary>
public sealed class MapKeyStart
{
    /// <summary>The oldest maps read under the key a database without a check value is to take: the starting maps, written at its first start.</summary>
    public const int MapsRead = 16;

    private readonly string mapKey;

    private MapKeyStart(string mapKey, string check, string? adoption)
    {
        this.mapKey = mapKey;
        Check = check;
        Adoption = adoption;
    }

    /// <summary>The check value the database keeps, or is to keep, of the key in force.</summary>
    public string Check { get; }

    /// <summary>The log's line when the database takes the key in force at this start; none when it keeps that key's check already.</summary>
    public string? Adoption { get; }

    /// <summary>Compares <paramref name="mapKey"/> with the database's check value, or with its stored maps when it keeps none; throws <see cref="MapKeyMismatchException"/> when it does not read them.</summary>
    public static async Task<MapKeyStart> FindAsync(IBackendStore store, string mapKey, CancellationToken ct)
    {
        if (await store.FindMapKeyCheckAsync(ct) is { } stored)
        {
            return MapKeyCheck.Matches(stored, mapKey) ? new(mapKey, stored, null) : throw MapKeyMismatchException.FirstStartedUnderAnother();
        }
        var cipher = new MapCipher(mapKey);
        var texts = await store.FirstMapTextsAsync(MapsRead, ct);
        // a text that is no cipher text at all (a row another program damaged) says nothing of the key
        if (texts.Any(cipher.IsUnderAnotherKey))
        {
            throw MapKeyMismatchException.MapsUnderAnother();
        }
        var read = texts.Count(text => cipher.TryDecrypt(text) is not null);
        return new(mapKey, MapKeyCheck.Make(mapKey), read == 0
            ? "the database holds no map yet: it takes the map key in force, and its maps are written under it from now on"
            : $"the database kept no check of its map key (it was made by a release before the check): it takes the map key in force, under which its first {read} stored maps read");
    }

    /// <summary>Keeps the check value when the database takes the key now; throws <see cref="MapKeyMismatchException"/> when another instance stored another key's meanwhile.</summary>
    public async Task KeepAsync(IBackendStore store, CancellationToken ct)
    {
        if (Adoption is null)
        {
            return;
        }
        var kept = await store.KeepMapKeyCheckAsync(Check, ct);
        if (kept != Check && !MapKeyCheck.Matches(kept, mapKey))
        {
            throw MapKeyMismatchException.FirstStartedUnderAnother();
        }
    }
}
