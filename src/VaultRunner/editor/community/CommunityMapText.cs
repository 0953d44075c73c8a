using System.Buffers;
using System.Text;
using System.Text.Json;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The community map text: a level record written as one JSON object (keys spelled like the record
/// fields, in field order; an absent text as "", an absent array or list as []), encrypted with
/// <see cref="GameTools.AESEncrypt(string, string)"/> under the shared map password and carried as
/// its Base64 text. "mapTex" is always [] here: the thumbnail travels apart.
/// <para>
/// Map texts come from other players: they are read by the one map reader the backend's upload
/// runs too (<see cref="MapText"/>: bounds before each step, then the JSON check,
/// <see cref="CommunityMapJson"/>), and a record is returned only when the game can play it,
/// otherwise refused with a reason that quotes nothing of the text.
/// </para>
/// </summary>
public static class CommunityMapText
{
    /// <summary>Cells per side of the editor grid; a cell's x and y run from 0 to this less 1.</summary>
    public const int GridCells = CommunityMapJson.GridCells;

    /// <summary>Longest JSON text of a map, in UTF-8 bytes.</summary>
    public const int MaxJsonBytes = CommunityMapJson.MaxJsonBytes;

    /// <summary>Longest map text (Base64 of the cipher text of <see cref="MaxJsonBytes"/> bytes and its padding block).</summary>
    public const int MaxTextLength = MapText.MaxTextLength;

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

    /// <summary>
    /// Decrypts and reads a map text through the reader the backend's upload runs too
    /// (<see cref="MapText"/>), decrypting with <see cref="GameTools.AESDecrypt(byte[], string)"/>;
    /// false with the reason when it is not a sound level record.
    /// </summary>
    public static bool TryRead(string? text, string key, out PrefabMapData record, out string problem)
    {
        record = new PrefabMapData();
        if (string.IsNullOrEmpty(key))
        {
            problem = "no map password is set";
            return false;
        }
        return MapText.TryRead(text, cipher => GameTools.AESDecrypt(cipher, key), out var read, out problem) && ToRecord(read, out record);
    }

    /// <summary>The game's record of a checked map.</summary>
    private static bool ToRecord(MapRecord read, out PrefabMapData record)
    {
        record = new PrefabMapData();
        record.copyId = read.CopyId;
        record.prefabName = read.PrefabName;
        if (read.Tilemaps is { } maps)
        {
            record.tilemapDatas = [.. maps.Select(static m => new TilemapData
            {
                mapName = m.Name,
                tiles = m.Tiles is null ? [] : [.. m.Tiles.Select(static t => new TileInfo
                {
                    position = t.Position,
                    rotation = t.Rotation,
                    guidForBuildable = t.Kind,
                    isTile = t.IsTile,
                    extraInfo = t.ExtraInfo,
                })],
            })];
        }
        record.mapTex = read.MapTex;
        record.eyeOnPos = read.EyeOnPos;
        return true;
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
}
