/*
 * Decodes the same bytes twice with NrbfSerializer.Decode, once with the direct reader allowed and
 * once through the decoder alone, and compares the two results. BothWays makes the pair of calls,
 * and ReadBothWays picks the root type for a shape name. Decode also reports whether the direct
 * reader did the work, which matters because it can hand a stream over to the decoder and still
 * return equal records. The Shipped alias keeps the game's own record classes apart from the test
 * classes of the same names, such as ConfigData.
 */
using System.Reflection;
using Shipped = global::VaultRunner;

namespace VaultRunner.Formats.Tests;

/// <summary>
/// The reader that fills records straight from the bytes gives what the decoder path gives: the same
/// records for the game's shipped files and our own graphs, and for damaged bytes the same refusal.
/// </summary>
public sealed class NrbfDirectReaderTests
{
    /// <summary>
    /// Serves both as a path under the packaged folder and as the mark by which the test picks the
    /// table's root type, so the row must carry this exact string.
    /// </summary>
    private const string TableFile = "ConfigJsons/game.bin";

    /// <summary>
    /// The folder comes from the test assembly's PackagedContent metadata. Single throws if that
    /// entry is missing or doubled, and then no test in this class can run.
    /// </summary>
    private static readonly string packaged = typeof(NrbfDirectReaderTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PackagedContent").Value!;

    /// <summary>Every level file the build packages, and the table file.</summary>
    public static TheoryData<string> ShippedFiles
    {
        get
        {
            // Rows hold bare file names, which the test joins to the folder again. The ordinal
            // sort keeps their order independent of the file system and culture.
            var files = Directory.GetFiles(packaged, "*TilemapData*.bin").Select(p => Path.GetFileName(p)!).OrderBy(n => n, StringComparer.Ordinal);
            return [TableFile, .. files];
        }
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void AShippedFileReadsStraightIntoTheRecordsTheDecoderGives(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(packaged, file));

        var (direct, readDirectly, decoded) = file == TableFile
            ? BothWays<Shipped.ConfigData>(bytes, GameTableMap())
            : BothWays<List<Shipped.PrefabMapData>>(bytes, GameLevelMap());

        // Equal records alone would prove nothing if the direct reader had stepped aside, since
        // both results would then come from the decoder.
        Assert.True(readDirectly, $"{file} was left to the decoder");
        GraphAssert.Equal(decoded, direct);
    }

    /// <summary>Graphs of each file's shape, written by us and by the old formatter; the level and table files of ours are read directly.</summary>
    [Theory]
    [InlineData("level batch", false, true)]
    [InlineData("level batch", true, true)]
    [InlineData("table", false, true)]
    [InlineData("table", true, true)]
    [InlineData("save", false, false)]
    [InlineData("save", true, false)]
    [InlineData("every member form", false, false)]
    [InlineData("every member form", true, false)]
    [InlineData("every member form but maps", false, true)]
    [InlineData("every member form but maps", true, false)]
    public void AGraphReadsToTheRecordsTheDecoderGives(string shape, bool oldFormatter, bool mustReadDirectly)
    {
        var (graph, map) = Sample(shape);
        var bytes = oldFormatter ? OldFormatter.Serialize(graph) : NrbfSerializer.Write(graph, map);

        var (direct, readDirectly, decoded) = ReadBothWays(shape, bytes, map);

        // Comparing with the source graph catches a mistake both paths share, which comparing them
        // with each other would miss.
        GraphAssert.Equal(graph, direct);
        GraphAssert.Equal(decoded, direct);
        // A row with false doesn't forbid direct reading; it only accepts either path.
        Assert.True(readDirectly || !mustReadDirectly, $"the {shape} was left to the decoder");
    }

    /// <summary>
    /// Each byte of a small stream replaced by a few values: either both paths read it to equal
    /// records, or both refuse it with the same error.
    /// </summary>
    [Theory]
    [InlineData("level batch")]
    [InlineData("table")]
    [InlineData("every member form but maps")]
    public void DamagedBytesGiveWhatTheDecoderGives(string shape)
    {
        // A single small level replaces the larger batch because each byte costs up to six
        // decodes, so the time grows steeply with the stream's length.
        var (graph, map) = shape == "level batch" ? (new List<PrefabMapData> { Levels.Level("LvlPrefab_1", 4) }, TestMaps.Level()) : Sample(shape);
        var sample = NrbfSerializer.Write(graph, map);

        for (var at = 0; at < sample.Length; at++)
        {
            // Adding one wraps at 255, so a byte of 255 is tried as 0 twice, and a byte of 0 is
            // tried as 255 and 1.
            foreach (var value in new[] { (byte)0, (byte)0xFF, (byte)(sample[at] + 1) })
            {
                if (value == sample[at])
                {
                    continue;
                }

                var damaged = (byte[])sample.Clone();
                damaged[at] = value;
                // Direct here is just the result of the one path asked for; in the next call it
                // holds what the decoder gave.
                var direct = Outcome(() => ReadBothWays(shape, damaged, map, direct: true).Direct);
                var decoded = Outcome(() => ReadBothWays(shape, damaged, map, direct: false).Direct);
                // No root type here is a string, so a string can only be an error message. If one
                // path fails and the other reads, Equals compares text with a graph and the test
                // fails.
                if (direct is string || decoded is string)
                {
                    Assert.True(Equals(direct, decoded), $"byte {at} set to {value}: read straight '{direct}', through the decoder '{decoded}'");
                    continue;
                }

                GraphAssert.Equal(decoded, direct);
            }
        }
    }

    [Fact]
    public void AnIdFarBeyondTheRecordsIsLeftToTheDecoder()
    {
        // a lone string array numbered near the top of the id range: no table is made by it
        var bytes = new List<byte> { 0 };
        // This root id must match the array's own id below, or the stream would have no root.
        AddInt(bytes, 2_000_000_000);
        AddInt(bytes, -1);
        AddInt(bytes, 1);
        AddInt(bytes, 0);
        bytes.Add(17); // ArraySingleString
        AddInt(bytes, 2_000_000_000);
        AddInt(bytes, 1);
        bytes.Add(6); // BinaryObjectString
        AddInt(bytes, 2);
        bytes.Add(1);
        bytes.Add((byte)'a');
        bytes.Add(11);

        // The array must still come back whole: the direct reader steps aside for such an id
        // instead of refusing the stream.
        var read = NrbfSerializer.Decode<string[]>([.. bytes], TestMaps.All(), NrbfReadOptions.Default, direct: true, out var readDirectly);

        Assert.Equal(["a"], read);
        Assert.False(readDirectly);
    }

    private static void AddInt(List<byte> bytes, int value) => bytes.AddRange(BitConverter.GetBytes(value));

    /// <summary>The value read, or the error's message.</summary>
    private static object? Outcome(Func<object?> read)
    {
        // Only the reader's own exception becomes a message; any other type escapes and fails the
        // test, even if both paths would throw it.
        try
        {
            return read();
        }
        catch (NrbfFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The last arm takes both "every member form" shapes, and any misspelled name as well.
    /// </summary>
    private static (object Direct, bool ReadDirectly, object Decoded) ReadBothWays(string shape, byte[] bytes, NrbfTypeMap map) => shape switch
    {
        "level batch" => BothWays<List<PrefabMapData>>(bytes, map),
        "table" => BothWays<ConfigData>(bytes, map),
        "save" => BothWays<SaveData>(bytes, map),
        _ => BothWays<AllForms>(bytes, map),
    };

    /// <summary>
    /// Each tuple is evaluated from left to right, so the call has set the flag by the time it is
    /// read as the second item.
    /// </summary>
    private static (object Direct, bool ReadDirectly) ReadBothWays(string shape, byte[] bytes, NrbfTypeMap map, bool direct) => shape switch
    {
        "level batch" => (NrbfSerializer.Decode<List<PrefabMapData>>(bytes, map, NrbfReadOptions.Default, direct, out var a), a),
        "table" => (NrbfSerializer.Decode<ConfigData>(bytes, map, NrbfReadOptions.Default, direct, out var b), b),
        _ => (NrbfSerializer.Decode<AllForms>(bytes, map, NrbfReadOptions.Default, direct, out var c), c),
    };

    private static (object Direct, bool ReadDirectly, object Decoded) BothWays<T>(byte[] bytes, NrbfTypeMap map)
        where T : class
    {
        var direct = NrbfSerializer.Decode<T>(bytes, map, NrbfReadOptions.Default, direct: true, out var readDirectly);
        var decoded = NrbfSerializer.Decode<T>(bytes, map, NrbfReadOptions.Default, direct: false, out _);
        return (direct, readDirectly, decoded);
    }

    private static (object Graph, NrbfTypeMap Map) Sample(string shape) => shape switch
    {
        "level batch" => (Levels.Batch(6, 120), TestMaps.Level()),
        "save" => (new SaveData { _saveList = [PlayerCtr.Sample()] }, TestMaps.Save()),
        "table" => (ConfigData.Sample(), TestMaps.Table()),
        "every member form but maps" => (NoMaps(AllForms.Sample()), TestMaps.All()),
        _ => (AllForms.Sample(), TestMaps.All()),
    };

    /// <summary>
    /// Clears the maps in the object it is given and returns that same object. Without maps, a
    /// stream of ours has to be read directly; with them, the decoder may take over.
    /// </summary>
    private static AllForms NoMaps(AllForms forms)
    {
        forms.recordMap = null;
        forms.intMap = forms.emptyMap = null;
        forms.longMap = null;
        forms.textMap = null;
        forms.stageMap = null;
        return forms;
    }

    /// <summary>The game's level file map: its three record classes under their bare names.</summary>
    private static NrbfTypeMap GameLevelMap() => new NrbfTypeMap(Shipped.DataFiles.LibraryName)
        .Add<Shipped.PrefabMapData>(nameof(Shipped.PrefabMapData))
        .Add<Shipped.TilemapData>(nameof(Shipped.TilemapData))
        .Add<Shipped.TileInfo>(nameof(Shipped.TileInfo));

    /// <summary>The game's table file map: every table record under its class name without the namespace.</summary>
    private static NrbfTypeMap GameTableMap()
    {
        var map = new NrbfTypeMap(Shipped.DataFiles.LibraryName);
        // Classes bind by name, and by default a stream holding a class outside the map is
        // refused, so a table record the file uses must be listed here.
        Type[] tables =
        [
            typeof(Shipped.ConfigData), typeof(Shipped.Table_Skin), typeof(Shipped.Table_Item), typeof(Shipped.Table_Language),
            typeof(Shipped.Table_Upgrade), typeof(Shipped.Table_Level), typeof(Shipped.Table_Turnplate), typeof(Shipped.Table_LuckyBox),
            typeof(Shipped.Table_LuckyBox_zc), typeof(Shipped.Table_TurnplateGold), typeof(Shipped.Table_Bubble), typeof(Shipped.Table_Props),
        ];
        foreach (var type in tables)
        {
            map.Add(type, type.Name);
        }

        return map;
    }
}
