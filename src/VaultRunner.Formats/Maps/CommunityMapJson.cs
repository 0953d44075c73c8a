using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VaultRunner.Formats;

/// <summary>
/// The one check of a community map's JSON, which the game runs before it plays or edits a map and
/// the backend runs before it stores one: a map passes only when the game can play it. Map texts come
/// from other players, so reading is bounded before each step (size and depth before the parse,
/// counts before anything is built); an escaped text that decodes to no text, a key given twice, a tilemap listed twice, a cell outside the
/// 32 by 32 editor grid, two entries on one cell of a tilemap, a per-kind number outside its working
/// range (<see cref="ObjectRanges"/>) or a map without exactly one spawn door on the static map is
/// refused, with a reason that quotes nothing of the text.
/// </summary>
public static class CommunityMapJson
{
    /// <summary>Cells per side of the editor grid; a cell's x and y run from 0 to this less 1.</summary>
    public const int GridCells = 32;

    /// <summary>Most tile and object entries a map may hold, over all its tilemaps (eight layers of full cells).</summary>
    public const int MaxTiles = 8 * GridCells * GridCells;

    /// <summary>Longest JSON text of a map, in UTF-8 bytes: room for <see cref="MaxTiles"/> entries.</summary>
    public const int MaxJsonBytes = 2 * 1024 * 1024;

    /// <summary>Longest name of a record, a tilemap or a tile kind.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most per-kind numbers of one entry (the longest layout holds five).</summary>
    public const int MaxExtraInfo = 8;

    /// <summary>Largest Euler angle, in degrees, either way.</summary>
    public const double MaxAngle = 720;

    /// <summary>Longest thumbnail carried inside a map text (the editor sends none there).</summary>
    public const int MaxMapTexBytes = 256 * 1024;

    /// <summary>The tilemap holding the spawn door, and the door's two templates.</summary>
    public const string DoorMap = "StaticMap";
    public static IReadOnlyList<string> DoorKinds { get; } = ["SpawnPoint", "SpawnPoint_Text"];

    /// <summary>The tilemaps of a level grid, in value order.</summary>
    public static IReadOnlyList<string> TilemapNames { get; } = ["PreviewMap", "Wallmap22", "InterActMap", "TrapActMap", "StaticMap", "MonsterMap", "EnvironmentMap", "TriggerMap"];

    private const int MaxDepth = 8;

    /// <summary>Reads the JSON text of a map and checks it whole.</summary>
    public static bool TryRead(string json, out MapRecord record, out string problem)
    {
        if (Encoding.UTF8.GetMaxByteCount(json.Length) > MaxJsonBytes && Encoding.UTF8.GetByteCount(json) > MaxJsonBytes)
        {
            record = new MapRecord();
            problem = $"the map is larger than {MaxJsonBytes} bytes";
            return false;
        }
        return TryRead(Encoding.UTF8.GetBytes(json), out record, out problem);
    }

    /// <summary>Reads the JSON form of a map (UTF-8 bytes) and checks it whole.</summary>
    public static bool TryRead(ReadOnlySpan<byte> json, out MapRecord record, out string problem)
    {
        record = new MapRecord();
        if (json.Length > MaxJsonBytes)
        {
            problem = $"the map is larger than {MaxJsonBytes} bytes";
            return false;
        }
        if (!System.Text.Unicode.Utf8.IsValid(json))
        {
            problem = "the map is not UTF-8 text";
            return false;
        }
        JsonDocument doc;
        try
        {
            if (!TextsDecode(json))
            {
                problem = "the map holds an escaped text that is not Unicode (half a surrogate pair)";
                return false;
            }
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            problem = $"the map is not JSON, or gives a key twice ({e.LineNumber + 1}:{e.BytePositionInLine + 1})";
            return false;
        }
        using (doc)
        {
            try
            {
                record = ReadRecord(doc.RootElement);
                CheckDoor(record);
                problem = "";
                return true;
            }
            catch (InvalidDataException e)
            {
                record = new MapRecord();
                problem = e.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Whether every escaped text and key of the JSON decodes. "\ud800" alone is valid JSON, but
    /// half a surrogate pair names no character: every read of that text or key (a key's lookup, the
    /// check for a key given twice) would throw, so the text is refused before it is parsed.
    /// </summary>
    private static bool TextsDecode(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static void CheckDoor(MapRecord record)
    {
        var doors = 0;
        foreach (var map in record.Tilemaps ?? [])
        {
            foreach (var tile in map.Tiles ?? [])
            {
                if (!tile.IsTile && DoorKinds.Contains(tile.Kind))
                {
                    doors += map.Name == DoorMap ? 1 : throw Bad($"a spawn door lies on {map.Name}, not on {DoorMap}");
                }
            }
        }
        if (doors != 1)
        {
            throw Bad(doors == 0 ? "the map has no spawn door" : $"the map has {doors} spawn doors");
        }
    }

    private static MapRecord ReadRecord(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Bad("the map is not a JSON object");
        }
        var record = new MapRecord();
        if (root.TryGetProperty("copyId", out var copy))
        {
            record.CopyId = Int(copy, "copyId");
            if (record.CopyId < 0)
            {
                throw Bad("\"copyId\" is negative");
            }
        }
        if (root.TryGetProperty("prefabName", out var name))
        {
            record.PrefabName = Name(name, "prefabName", allowEmpty: true);
        }
        if (root.TryGetProperty("tilemapDatas", out var maps))
        {
            record.Tilemaps = ReadTilemaps(maps);
        }
        if (root.TryGetProperty("mapTex", out var tex))
        {
            var bytes = Array(tex, "mapTex", MaxMapTexBytes);
            record.MapTex = new byte[bytes.GetArrayLength()];
            var i = 0;
            foreach (var b in bytes.EnumerateArray())
            {
                var v = Int(b, "mapTex");
                record.MapTex[i++] = v is >= 0 and <= 255 ? (byte)v : throw Bad("\"mapTex\" holds a value that is not a byte");
            }
        }
        if (root.TryGetProperty("eyeOnPos", out var eye))
        {
            var values = Array(eye, "eyeOnPos", 3);
            if (values.GetArrayLength() is not (0 or 3))
            {
                throw Bad("\"eyeOnPos\" does not hold three numbers");
            }
            // single precision takes integral numbers only; [] is the written form of none
            record.EyeOnPos = values.GetArrayLength() == 0 ? null : [.. values.EnumerateArray().Select(static v => (float)Int(v, "eyeOnPos"))];
        }
        return record;
    }

    private static List<MapTilemap> ReadTilemaps(JsonElement maps)
    {
        var list = Array(maps, "tilemapDatas", TilemapNames.Count);
        var result = new List<MapTilemap>(list.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var total = 0;
        foreach (var m in list.EnumerateArray())
        {
            if (m.ValueKind != JsonValueKind.Object)
            {
                throw Bad("a tilemap is not an object");
            }
            if (!m.TryGetProperty("mapName", out var mapName) || Name(mapName, "mapName", allowEmpty: false) is not { } n || !TilemapNames.Contains(n))
            {
                throw Bad("a tilemap's \"mapName\" is not a tilemap of the level");
            }
            if (!seen.Add(n))
            {
                throw Bad($"the tilemap {n} is listed twice");
            }
            List<MapTile>? tiles = null;
            if (m.TryGetProperty("tiles", out var entries))
            {
                Array(entries, "tiles", MaxTiles);
                total += entries.GetArrayLength();
                if (total > MaxTiles)
                {
                    throw Bad($"the map holds more than {MaxTiles} tiles");
                }
                tiles = new List<MapTile>(entries.GetArrayLength());
                // one tile and one object at most on each cell of a tilemap
                var taken = new HashSet<(int, int, bool)>();
                foreach (var t in entries.EnumerateArray())
                {
                    var tile = ReadTile(t, n);
                    if (!taken.Add((tile.Position[0], tile.Position[1], tile.IsTile)))
                    {
                        throw Bad($"two {(tile.IsTile ? "tiles" : "objects")} of {n} lie on one cell");
                    }
                    tiles.Add(tile);
                }
            }
            result.Add(new MapTilemap(n, tiles));
        }
        return result;
    }

    private static MapTile ReadTile(JsonElement t, string mapName)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw Bad($"a tile of {mapName} is not an object");
        }
        if (!t.TryGetProperty("position", out var position) || Array(position, "position", 3).GetArrayLength() != 3)
        {
            throw Bad($"a tile of {mapName} has no cell of three integers");
        }
        int[] cell = [.. position.EnumerateArray().Select(static v => Int(v, "position"))];
        if (cell[0] is < 0 or >= GridCells || cell[1] is < 0 or >= GridCells || cell[2] != 0)
        {
            throw Bad($"a tile of {mapName} lies outside the grid");
        }
        if (!t.TryGetProperty("rotation", out var rotation) || Array(rotation, "rotation", 3).GetArrayLength() != 3)
        {
            throw Bad($"a tile of {mapName} has no rotation of three numbers");
        }
        double[] angles = [.. rotation.EnumerateArray().Select(static v => Angle(v))];
        if (!t.TryGetProperty("guidForBuildable", out var guid) || Name(guid, "guidForBuildable", allowEmpty: false) is not { } kind)
        {
            throw Bad($"a tile of {mapName} names no kind");
        }
        if (!t.TryGetProperty("isTile", out var isTile) || isTile.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Bad($"a tile of {mapName} has no \"isTile\" of true or false");
        }
        double[]? extraInfo = null;
        if (t.TryGetProperty("extraInfo", out var extra))
        {
            var values = Array(extra, "extraInfo", MaxExtraInfo);
            // [] is the written form of none
            extraInfo = values.GetArrayLength() == 0 ? null : [.. values.EnumerateArray().Select(static v => Finite(v, "extraInfo"))];
        }
        if (!isTile.GetBoolean() && extraInfo is not null && ObjectRanges.Check(kind, extraInfo) is { } outOfRange)
        {
            throw Bad($"a {kind} of {mapName}: extraInfo {outOfRange}");
        }
        return new MapTile(cell, angles, kind, isTile.GetBoolean(), extraInfo);
    }

    private static JsonElement Array(JsonElement value, string key, int maxLength)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Bad($"\"{key}\" is not an array");
        }
        if (value.GetArrayLength() > maxLength)
        {
            throw Bad($"\"{key}\" holds more than {maxLength} values");
        }
        return value;
    }

    private static int Int(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw Bad($"\"{key}\" holds a value that is not an integer");

    private static double Finite(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Bad($"\"{key}\" holds a value that is not a finite number");

    private static double Angle(JsonElement value)
    {
        var d = Finite(value, "rotation");
        return Math.Abs(d) <= MaxAngle ? d : throw Bad($"\"rotation\" holds an angle beyond {MaxAngle.ToString(CultureInfo.InvariantCulture)} degrees");
    }

    /// <summary>A name of letters, digits, "_" and "-", at most <see cref="MaxNameLength"/> long.</summary>
    private static string Name(JsonElement value, string key, bool allowEmpty)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { } s)
        {
            throw Bad($"\"{key}\" is not a text");
        }
        if (s.Length == 0 && !allowEmpty)
        {
            throw Bad($"\"{key}\" is empty");
        }
        if (s.Length > MaxNameLength || !s.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw Bad($"\"{key}\" is not a name of at most {MaxNameLength} letters, digits, '_' or '-'");
        }
        return s;
    }

    private static InvalidDataException Bad(string problem) => new(problem);
}
