using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The backend's starting community content: level records of packaged numbered levels, as the
/// JSON of the community map text before its encryption (each field a key spelled like the field,
/// in declaration order; "mapTex" and an absent "eyeOnPos" or "extraInfo" an empty array). The
/// backend encrypts them with its own map key when it seeds a new database, so the file is the
/// same whatever key an installation uses. Written by "community-seed FILE"; the backend embeds it.
/// </summary>
public static class CommunitySeedFile
{
    /// <summary>The backend's copy, checked against the sources by the content builder's tests.</summary>
    public const string BackendPath = "src/VaultRunner.Backend/Community/CommunitySeed.json";

    /// <summary>Levels taken: the first numbered ones without a fixed camera (the editor's maps have none).</summary>
    public const int Count = 44;

    private static readonly JsonWriterOptions options = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(IReadOnlyList<LevelSource> levels)
    {
        var chosen = levels
            .Where(static l => !l.IsEndless && l.EyeOn is null)
            .Select(static l => (Level: l, Number: LevelStars.NumberOf(l)))
            .Where(static l => l.Number <= MapReader.LastNumberedLevel)
            .OrderBy(static l => l.Number)
            .Take(Count)
            .ToList();
        if (chosen.Count < Count)
        {
            throw new ContentSourceException(LevelSources.Folder, 1, $"the community seed takes {Count} levels, the sources have {chosen.Count}");
        }
        var text = new StringBuilder("[\n");
        for (var i = 0; i < chosen.Count; i++)
        {
            text.Append(RecordJson(chosen[i].Level.ToRecord())).Append(i + 1 < chosen.Count ? ",\n" : "\n");
        }
        return text.Append("]\n").ToString();
    }

    /// <summary>One record as the map text's JSON (the editor's maps carry the name "playerLocalMap").</summary>
    public static string RecordJson(PrefabMapData record)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, options))
        {
            json.WriteStartObject();
            json.WriteNumber("copyId", record.copyId);
            json.WriteString("prefabName", "playerLocalMap");
            json.WriteStartArray("tilemapDatas");
            foreach (var map in record.tilemapDatas ?? [])
            {
                json.WriteStartObject();
                json.WriteString("mapName", map.mapName ?? "");
                json.WriteStartArray("tiles");
                foreach (var tile in map.tiles ?? [])
                {
                    json.WriteStartObject();
                    Numbers(json, "position", (tile.position ?? []).Select(static p => (double)p));
                    Numbers(json, "rotation", tile.rotation ?? []);
                    json.WriteString("guidForBuildable", tile.guidForBuildable ?? "");
                    json.WriteBoolean("isTile", tile.isTile);
                    Numbers(json, "extraInfo", tile.extraInfo ?? []);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("mapTex");
            json.WriteEndArray();
            Numbers(json, "eyeOnPos", (record.eyeOnPos ?? []).Select(static f => (double)f));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Numbers(Utf8JsonWriter json, string name, IEnumerable<double> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }
        json.WriteEndArray();
    }
}
