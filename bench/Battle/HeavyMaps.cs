using System.Numerics;
using VaultRunner.Backend.Protocol;
using VaultRunner.Formats;

namespace VaultRunner.Bench;

/// <summary>
/// The heaviest community maps the backend stores: as many objects of one kind as a map text of
/// <see cref="FieldLimits.MapText"/> characters holds (Base64 of the encrypted JSON), one object on
/// each cell of each tilemap the level fill places objects on (the most a playable map allows),
/// six deep on a cell, filled from the bottom row up, and the spawn door in the top-left corner of
/// the editor's square. The numbers are each kind's busiest within its working range.
/// </summary>
internal static class HeavyMaps
{
    /// <summary>The costliest kinds with their busiest numbers.</summary>
    public static IReadOnlyDictionary<string, double[]?> Kinds { get; } = new Dictionary<string, double[]?>(StringComparer.Ordinal)
    {
        // no rest, the shortest attack (written short: the text holds more of them)
        ["PuffyTrap"] = [0, 0.1],
        // the shortest period at the highest speed
        ["ArrowTrap"] = [0.6, ObjectRanges.MaxArrowSpeed],
        // the fastest, no wait, the trigger on the eye itself
        ["Eye"] = [ObjectRanges.MaxEyeSpeed, 0, 0, 0, 0],
        // round route, the fastest, no wait
        ["Bat"] = [1, 0, ObjectRanges.MaxBatSpeed, 0],
        // the longest, the fastest, no wait
        ["Ladder"] = [ObjectRanges.MaxLadderCells, 0, ObjectRanges.MaxLadderSpeed, 0],
        // no stay
        ["ToggleStingTrap1"] = [0],
    };

    /// <summary>The tilemaps the level fill places objects on (it skips "PreviewMap" and "EnvironmentMap").</summary>
    public static IReadOnlyList<string> Layers { get; } = ["Wallmap22", "InterActMap", "TrapActMap", "StaticMap", "MonsterMap", "TriggerMap"];

    public static (int X, int Y) Door => (1, CommunityMapJson.GridCells - 2);

    /// <summary>The map of <paramref name="count"/> objects of <paramref name="kind"/>.</summary>
    public static PrefabMapData Build(string kind, int count)
    {
        var maps = Layers.ToDictionary(static m => m, static m => new TilemapData { mapName = m }, StringComparer.Ordinal);
        maps["StaticMap"].tiles!.Add(new TileInfo((Door.X, Door.Y, 0), Vector3.Zero, "SpawnPoint", false));
        var extra = Kinds[kind];
        var placed = 0;
        for (var cell = 0; placed < count && cell < CommunityMapJson.GridCells * CommunityMapJson.GridCells; cell++)
        {
            var (x, y) = (cell % CommunityMapJson.GridCells, cell / CommunityMapJson.GridCells);
            foreach (var layer in Layers)
            {
                if (placed == count || (layer == "StaticMap" && (x, y) == Door))
                {
                    continue;
                }
                maps[layer].tiles!.Add(new TileInfo((x, y, 0), Vector3.Zero, kind, false) { extraInfo = extra });
                placed++;
            }
        }
        return new PrefabMapData("", [.. maps.Values], null) { mapTex = [] };
    }

    /// <summary>The map text of the most objects of <paramref name="kind"/> the backend's map field holds, and their count.</summary>
    public static (string Text, int Count) Heaviest(string kind, string key)
    {
        // the most entries a playable map can hold is one per cell and tilemap, the door's taken
        var (low, high) = (1, Layers.Count * CommunityMapJson.GridCells * CommunityMapJson.GridCells - 1);
        var text = CommunityMapText.Write(Build(kind, low), key);
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            var candidate = CommunityMapText.Write(Build(kind, mid), key);
            if (candidate.Length <= FieldLimits.MapText)
            {
                (low, text) = (mid, candidate);
            }
            else
            {
                high = mid - 1;
            }
        }
        return (text, low);
    }
}
