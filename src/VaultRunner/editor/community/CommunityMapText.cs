using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VaultRunner;

/// <summary>
/// The community map text: a level record written as one JSON object (keys spelled like the record
/// fields, in field order; an absent text as "", an absent array or list as []), encrypted with
/// <see cref="GameTools.AESEncrypt(string, string)"/> under the shared map password and carried as
/// its Base64 text. "mapTex" is always [] here: the thumbnail travels apart.
/// <para>
/// Map texts come from other players, so reading is bounded before each step (text length before
/// the Base64 decode, JSON size and depth before the parse, counts before anything is built) and
/// the record is checked whole: it is returned only as a sound level record for the 32 by 32 editor
/// grid, otherwise refused with a reason that quotes nothing of the text.
/// </para>
/// </summary>
public static class CommunityMapText
{
    /// <summary>Cells per side of the editor grid; a cell's x and y run from 0 to this less 1.</summary>
    public const int GridCells = 32;

    /// <summary>Most tile and object entries a map may hold, over all its tilemaps (eight layers of full cells).</summary>
    public const int MaxTiles = 8 * GridCells * GridCells;

    /// <summary>Longest JSON text of a map, in UTF-8 bytes: room for <see cref="MaxTiles"/> entries.</summary>
    public const int MaxJsonBytes = 2 * 1024 * 1024;

    /// <summary>Longest map text (Base64 of the cipher text of <see cref="MaxJsonBytes"/> bytes and its padding block).</summary>
    public const int MaxTextLength = (MaxJsonBytes + 16 + 2) / 3 * 4;

    /// <summary>Longest name of a record, a tilemap or a tile kind.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most per-kind numbers of one object (the longest layout holds five).</summary>
    public const int MaxExtraInfo = 8;

    /// <summary>Largest Euler angle, in degrees, either way.</summary>
    public const double MaxAngle = 720;

    /// <summary>Longest thumbnail carried inside a map text (the editor sends none there).</summary>
    public const int MaxMapTexBytes = 256 * 1024;

    private const int MaxDepth = 8;

    private static readonly int tilemapCount = Enum.GetValues<TilemapName>().Length;

    /// <summary>The map text of <paramref name="record"/>; a record holding a number that is not finite cannot be written.</summary>
    public static string Write(PrefabMapData record, string key) => GameTools.AESEncrypt(WriteJson(record), key);

    /// <summary>The JSON text of a record, its keys in field order.</summary>
    public static string WriteJson(PrefabMapData record)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("copyId", record.copyId);
            w.WriteString("prefabName", record.prefabName ?? "");
            w.WriteStartArray("tilemapDatas");
            foreach (var map in record.tilemapDatas ?? [])
            {
                WriteTilemap(w, map ?? new TilemapData());
            }
            w.WriteEndArray();
            w.WriteStartArray("mapTex");
            foreach (var b in record.mapTex ?? [])
            {
                w.WriteNumberValue(b);
            }
            w.WriteEndArray();
            w.WriteStartArray("eyeOnPos");
            foreach (var f in record.eyeOnPos ?? [])
            {
                w.WriteNumberValue(f);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Decrypts and reads a map text; false with the reason when it is not a sound level record.</summary>
    public static bool TryRead(string? text, string key, out PrefabMapData record, out string problem)
    {
        record = new PrefabMapData();
        if (string.IsNullOrEmpty(text))
        {
            problem = "the map text is empty";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            problem = $"the map text is longer than {MaxTextLength} characters";
            return false;
        }
        if (string.IsNullOrEmpty(key))
        {
            problem = "no map password is set";
            return false;
        }
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "the map text is not Base64";
            return false;
        }
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
        {
            problem = "the map text is not whole cipher blocks";
            return false;
        }
        byte[] plain;
        try
        {
            plain = GameTools.AESDecrypt(cipher, key);
        }
        catch (CryptographicException)
        {
            problem = "the map text does not decrypt under the map password";
            return false;
        }
        return TryReadJson(plain, out record, out problem);
    }

    /// <summary>Reads the JSON form of a record (UTF-8 bytes) and checks it whole.</summary>
    public static bool TryReadJson(ReadOnlySpan<byte> json, out PrefabMapData record, out string problem)
    {
        record = new PrefabMapData();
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
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            problem = $"the map is not JSON ({e.LineNumber + 1}:{e.BytePositionInLine + 1})";
            return false;
        }
        using (doc)
        {
            try
            {
                record = ReadRecord(doc.RootElement);
                problem = "";
                return true;
            }
            catch (InvalidDataException e)
            {
                problem = e.Message;
                return false;
            }
        }
    }

    private static void WriteTilemap(Utf8JsonWriter w, TilemapData map)
    {
        w.WriteStartObject();
        w.WriteString("mapName", map.mapName ?? "");
        w.WriteStartArray("tiles");
        foreach (var tile in map.tiles ?? [])
        {
            var t = tile ?? new TileInfo();
            w.WriteStartObject();
            WriteArray(w, "position", t.position, static (w, v) => w.WriteNumberValue(v));
            WriteArray(w, "rotation", t.rotation, static (w, v) => w.WriteNumberValue(v));
            w.WriteString("guidForBuildable", t.guidForBuildable ?? "");
            w.WriteBoolean("isTile", t.isTile);
            WriteArray(w, "extraInfo", t.extraInfo, static (w, v) => w.WriteNumberValue(v));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteArray<T>(Utf8JsonWriter w, string name, T[]? values, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartArray(name);
        foreach (var v in values ?? [])
        {
            write(w, v);
        }
        w.WriteEndArray();
    }

    private static PrefabMapData ReadRecord(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Bad("the map is not a JSON object");
        }
        var record = new PrefabMapData();
        if (root.TryGetProperty("copyId", out var copy))
        {
            record.copyId = Int(copy, "copyId");
            if (record.copyId < 0)
            {
                throw Bad("\"copyId\" is negative");
            }
        }
        if (root.TryGetProperty("prefabName", out var name))
        {
            record.prefabName = Name(name, "prefabName", allowEmpty: true);
        }
        if (root.TryGetProperty("tilemapDatas", out var maps))
        {
            record.tilemapDatas = ReadTilemaps(maps);
        }
        if (root.TryGetProperty("mapTex", out var tex))
        {
            var bytes = Array(tex, "mapTex", MaxMapTexBytes);
            record.mapTex = new byte[bytes.GetArrayLength()];
            var i = 0;
            foreach (var b in bytes.EnumerateArray())
            {
                var v = Int(b, "mapTex");
                record.mapTex[i++] = v is >= 0 and <= 255 ? (byte)v : throw Bad("\"mapTex\" holds a value that is not a byte");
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
            record.eyeOnPos = values.GetArrayLength() == 0 ? null : [.. values.EnumerateArray().Select(static v => (float)Int(v, "eyeOnPos"))];
        }
        return record;
    }

    private static List<TilemapData> ReadTilemaps(JsonElement maps)
    {
        var list = Array(maps, "tilemapDatas", tilemapCount);
        var result = new List<TilemapData>(list.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var total = 0;
        foreach (var m in list.EnumerateArray())
        {
            if (m.ValueKind != JsonValueKind.Object)
            {
                throw Bad("a tilemap is not an object");
            }
            var data = new TilemapData();
            if (!m.TryGetProperty("mapName", out var mapName) || Name(mapName, "mapName", allowEmpty: false) is not { } n || !IsTilemapName(n))
            {
                throw Bad("a tilemap's \"mapName\" is not a tilemap of the level");
            }
            if (!seen.Add(n))
            {
                throw Bad($"the tilemap {n} is listed twice");
            }
            data.mapName = n;
            if (m.TryGetProperty("tiles", out var tiles))
            {
                var entries = Array(tiles, "tiles", MaxTiles);
                total += entries.GetArrayLength();
                if (total > MaxTiles)
                {
                    throw Bad($"the map holds more than {MaxTiles} tiles");
                }
                data.tiles = new List<TileInfo>(entries.GetArrayLength());
                foreach (var t in entries.EnumerateArray())
                {
                    data.tiles.Add(ReadTile(t, n));
                }
            }
            result.Add(data);
        }
        return result;
    }

    private static TileInfo ReadTile(JsonElement t, string mapName)
    {
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw Bad($"a tile of {mapName} is not an object");
        }
        var tile = new TileInfo();
        if (!t.TryGetProperty("position", out var position) || Array(position, "position", 3).GetArrayLength() != 3)
        {
            throw Bad($"a tile of {mapName} has no cell of three integers");
        }
        tile.position = [.. position.EnumerateArray().Select(static v => Int(v, "position"))];
        if (tile.position[0] is < 0 or >= GridCells || tile.position[1] is < 0 or >= GridCells || tile.position[2] != 0)
        {
            throw Bad($"a tile of {mapName} lies outside the grid");
        }
        if (!t.TryGetProperty("rotation", out var rotation) || Array(rotation, "rotation", 3).GetArrayLength() != 3)
        {
            throw Bad($"a tile of {mapName} has no rotation of three numbers");
        }
        tile.rotation = [.. rotation.EnumerateArray().Select(static v => Angle(v))];
        if (!t.TryGetProperty("guidForBuildable", out var guid) || Name(guid, "guidForBuildable", allowEmpty: false) is not { } kind)
        {
            throw Bad($"a tile of {mapName} names no kind");
        }
        tile.guidForBuildable = kind;
        if (!t.TryGetProperty("isTile", out var isTile) || isTile.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Bad($"a tile of {mapName} has no \"isTile\" of true or false");
        }
        tile.isTile = isTile.GetBoolean();
        if (t.TryGetProperty("extraInfo", out var extra))
        {
            var values = Array(extra, "extraInfo", MaxExtraInfo);
            // [] is the written form of none
            tile.extraInfo = values.GetArrayLength() == 0 ? null : [.. values.EnumerateArray().Select(static v => Finite(v, "extraInfo"))];
        }
        return tile;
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

    /// <summary>A tilemap's own name exactly ("StaticMap"), not a number or another spelling that parses to one.</summary>
    private static bool IsTilemapName(string name) => Enum.TryParse<TilemapName>(name, ignoreCase: false, out var map) && map.ToString() == name;

    private static InvalidDataException Bad(string problem) => new(problem);
}
