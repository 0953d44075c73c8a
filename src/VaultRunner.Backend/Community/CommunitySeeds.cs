using System.Text.Json;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Community;

/// <summary>
/// The starting content of a new database, from the embedded level records (made from the game's
/// packaged levels by the content builder): community maps, two templates per template list,
/// three city chains of ten levels, and the provinces. The map texts are encrypted with the
/// installation's map key, as its clients encrypt theirs.
/// </summary>
public static class CommunitySeeds
{
    /// <summary>The author name of the starting maps.</summary>
    public const string AuthorName = "Official";

    public const int CommunityMaps = 8;
    public const int TemplatesPerList = 2;
    public const int Chains = 3;
    public const int ChainLength = 10;

    private const string Resource = "VaultRunner.Backend.CommunitySeed.json";

    /// <summary>Pixels per map cell in a thumbnail.</summary>
    private const int CellPixels = 4;

    public static IReadOnlyList<string> ProvinceNames { get; } =
    [
        "北京", "天津", "河北", "山西", "内蒙古", "辽宁", "吉林", "黑龙江", "上海", "江苏", "浙江", "安徽",
        "福建", "江西", "山东", "河南", "湖北", "湖南", "广东", "广西", "海南", "重庆", "四川", "贵州",
        "云南", "西藏", "陕西", "甘肃", "青海", "宁夏", "新疆", "香港", "澳门", "台湾",
    ];

    /// <summary>The level records' JSON texts, in the file's order.</summary>
    public static IReadOnlyList<string> Records()
    {
        using var stream = typeof(CommunitySeeds).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"the backend's resource {Resource} is missing");
        using var doc = JsonDocument.Parse(stream);
        return [.. doc.RootElement.EnumerateArray().Select(static r => r.GetRawText())];
    }

    public static CommunitySeed Build(MapCipher cipher)
    {
        var records = Records();
        var needed = CommunityMaps + 3 * TemplatesPerList + Chains * ChainLength;
        if (records.Count < needed)
        {
            throw new InvalidOperationException($"the starting content has {records.Count} maps, {needed} are needed");
        }
        var next = 0;
        SeedMap Map(MapKind type)
        {
            var json = records[next++];
            return new SeedMap(type, cipher.Encrypt(json), Convert.ToBase64String(Thumbnail(json)), "image/png");
        }
        var maps = new List<SeedMap>();
        for (var i = 0; i < CommunityMaps; i++)
        {
            maps.Add(Map(MapKind.Recommend));
        }
        foreach (var kind in new[] { MapKind.Level1, MapKind.Level2, MapKind.Level3 })
        {
            for (var i = 0; i < TemplatesPerList; i++)
            {
                maps.Add(Map(kind));
            }
        }
        var chains = new List<IReadOnlyList<SeedMap>>();
        for (var c = 0; c < Chains; c++)
        {
            chains.Add([.. Enumerable.Range(0, ChainLength).Select(_ => Map(MapKind.Normal))]);
        }
        var provinces = ProvinceNames.Select((name, i) => new SeedProvince(i + 1, name, Convert.ToBase64String(ProvincePicture(i)))).ToList();
        return new CommunitySeed(maps, chains, provinces);
    }

    /// <summary>A plan of the map: walls dark, other tiles light, each object in a colour of its kind.</summary>
    public static byte[] Thumbnail(string recordJson)
    {
        using var doc = JsonDocument.Parse(recordJson);
        var cells = new List<(int X, int Y, (byte R, byte G, byte B) Colour)>();
        foreach (var map in doc.RootElement.GetProperty("tilemapDatas").EnumerateArray())
        {
            foreach (var tile in map.GetProperty("tiles").EnumerateArray())
            {
                var position = tile.GetProperty("position");
                var guid = tile.GetProperty("guidForBuildable").GetString() ?? "";
                var colour = tile.GetProperty("isTile").GetBoolean()
                    ? guid.Contains("Wall", StringComparison.Ordinal) ? ((byte)52, (byte)58, (byte)74) : ((byte)214, (byte)208, (byte)190)
                    : KindColour(guid);
                cells.Add((position[0].GetInt32(), position[1].GetInt32(), colour));
            }
        }
        if (cells.Count == 0)
        {
            return PngImage.Encode(1, 1, [255, 255, 255]);
        }
        int minX = cells.Min(c => c.X), minY = cells.Min(c => c.Y);
        var width = Math.Min(64, cells.Max(c => c.X) - minX + 1);
        var height = Math.Min(64, cells.Max(c => c.Y) - minY + 1);
        var (w, h) = (width * CellPixels, height * CellPixels);
        var rgb = new byte[w * h * 3];
        rgb.AsSpan().Fill(235);
        foreach (var (x, y, colour) in cells)
        {
            var (cx, cy) = (x - minX, height - 1 - (y - minY));
            if (cx >= width || cy < 0)
            {
                continue;
            }
            for (var py = 0; py < CellPixels; py++)
            {
                for (var px = 0; px < CellPixels; px++)
                {
                    var at = (((cy * CellPixels) + py) * w + (cx * CellPixels) + px) * 3;
                    (rgb[at], rgb[at + 1], rgb[at + 2]) = colour;
                }
            }
        }
        return PngImage.Encode(w, h, rgb);
    }

    private static (byte R, byte G, byte B) KindColour(string guid)
    {
        var hash = 17u;
        foreach (var ch in guid)
        {
            hash = hash * 31 + ch;
        }
        return ((byte)(96 + hash % 160), (byte)(96 + hash / 160 % 160), (byte)(96 + hash / 25600 % 160));
    }

    /// <summary>A 64 by 64 picture in a colour of the province's own, with a lighter band.</summary>
    private static byte[] ProvincePicture(int index)
    {
        const int size = 64;
        var hue = index * 360.0 / ProvinceNames.Count;
        var rgb = new byte[size * size * 3];
        for (var y = 0; y < size; y++)
        {
            var (r, g, b) = Hue(hue, y is >= 24 and < 40 ? 0.45 : 0.8);
            for (var x = 0; x < size; x++)
            {
                var at = (y * size + x) * 3;
                (rgb[at], rgb[at + 1], rgb[at + 2]) = (r, g, b);
            }
        }
        return PngImage.Encode(size, size, rgb);
    }

    private static (byte, byte, byte) Hue(double degrees, double saturation)
    {
        double Channel(double offset)
        {
            var k = (offset + degrees / 60) % 6;
            return 1 - saturation * Math.Max(0, Math.Min(Math.Min(k, 4 - k), 1));
        }
        return ((byte)(255 * Channel(5)), (byte)(255 * Channel(3)), (byte)(255 * Channel(1)));
    }
}
