using System.Globalization;
using System.Text.Json;
using VaultRunner.Backend.Storage;
using VaultRunner.Formats;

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
    private const string ProvincesResource = "VaultRunner.Backend.Provinces.txt";
    private const string PicturesResource = "VaultRunner.Backend.ProvincePictures.";

    /// <summary>Pixels per map cell in a thumbnail.</summary>
    private const int CellPixels = 4;

    /// <summary>The provinces of the city-mode ranking, in their numbers' order (from 1).</summary>
    public static IReadOnlyList<string> ProvinceNames { get; } = ReadProvinceNames();

    /// <summary>The level records' JSON texts, in the file's order.</summary>
    public static IReadOnlyList<string> Records()
    {
        using var stream = OpenResource(Resource);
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
        SeedMap Map(MapType type)
        {
            var json = records[next++];
            return new SeedMap(type, cipher.Encrypt(json), Convert.ToBase64String(Thumbnail(json)), "image/png");
        }
        var maps = new List<SeedMap>();
        for (var i = 0; i < CommunityMaps; i++)
        {
            maps.Add(Map(MapType.Recommend));
        }
        foreach (var kind in new[] { MapType.Level1, MapType.Level2, MapType.Level3 })
        {
            for (var i = 0; i < TemplatesPerList; i++)
            {
                maps.Add(Map(kind));
            }
        }
        var chains = new List<IReadOnlyList<SeedMap>>();
        for (var c = 0; c < Chains; c++)
        {
            chains.Add([.. Enumerable.Range(0, ChainLength).Select(_ => Map(MapType.Normal))]);
        }
        var provinces = ProvinceNames.Select((name, i) => new SeedProvince(i + 1, name, Convert.ToBase64String(ProvincePicture(i + 1)))).ToList();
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

    /// <summary>
    /// The PNG of province <paramref name="id"/> (from 1): its name over an emblem of its own, drawn by
    /// the UI art tool into Community/ProvincePictures/ as "NN.png".
    /// </summary>
    public static byte[] ProvincePicture(int id)
    {
        using var stream = OpenResource(string.Create(CultureInfo.InvariantCulture, $"{PicturesResource}{id:00}.png"));
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static List<string> ReadProvinceNames()
    {
        using var reader = new StreamReader(OpenResource(ProvincesResource));
        return [.. reader.ReadToEnd().Split('\n').Select(static l => l.Trim()).Where(static l => l.Length > 0)];
    }

    private static Stream OpenResource(string name) =>
        typeof(CommunitySeeds).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the backend's resource {name} is missing");
}
