using System.Formats.Nrbf;

namespace VaultRunner.Formats.Tests;

/// <summary>
/// Fidelity against the old formatter: what it writes, we read into equal records; what we write,
/// it reads into equal objects. The graphs have the save, table and level files' shapes.
/// </summary>
public sealed class NrbfOracleTests
{
    public static TheoryData<string> Shapes => ["level batch", "save", "table", "every member form"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OurReaderReadsWhatTheOldFormatterWrote(string shape)
    {
        var (graph, map) = Graph(shape);
        var bytes = OldFormatter.Serialize(graph);

        var read = ReadAs(graph, bytes, map);

        GraphAssert.Equal(graph, read);
        AssertSharedPlayer(read);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheOldFormatterReadsWhatOurWriterWrote(string shape)
    {
        var (graph, map) = Graph(shape);
        var bytes = NrbfSerializer.Write(graph, map);

        var read = OldFormatter.Deserialize(bytes);

        GraphAssert.Equal(graph, read);
        AssertSharedPlayer(read);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OurClassRecordsCarryTheOldFormattersNamesAndMembers(string shape)
    {
        var (graph, map) = Graph(shape);

        var ours = ClassLayouts(NrbfSerializer.Write(graph, map));
        var theirs = ClassLayouts(OldFormatter.Serialize(graph));

        Assert.Equal(theirs, ours);
    }

    /// <summary>
    /// Shapes in which the old formatter's whole stream follows from the values alone (see
    /// <see cref="SettledGraph"/>): nothing shared but strings, at most one map per key type (every
    /// map of a key type refers to one comparer), no boxed number in an object slot (the old
    /// formatter numbers it).
    /// </summary>
    public static TheoryData<string> SettledShapes => ["level batch", "table", "every member form, nothing shared"];

    [Theory]
    [MemberData(nameof(SettledShapes))]
    public void OurStreamIsTheOldFormattersByteForByte(string shape)
    {
        var (graph, map) = SettledShape(shape);

        Assert.Equal(OldFormatter.Serialize(graph), NrbfSerializer.Write(graph, map));
    }

    /// <summary>
    /// The old formatter stores a map's change counter and its bucket count: for a map built by adding
    /// its entries, the entry count and 3 buckets up to three entries, 7 up to seven. Our smallest
    /// prime not below the count agrees with that for 1 to 3, 6 and 7 entries; other sizes depend on
    /// how the map grew, which its entries do not tell.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void MapsCarryTheOldFormattersVersionAndBucketCount(int entries)
    {
        var recordMap = new Dictionary<int, LevelInfo>();
        for (var i = 0; i < entries; i++)
        {
            recordMap.Add(i * 10, new LevelInfo { star = i });
        }

        var graph = new AllForms { recordMap = recordMap };

        Assert.Equal(OldFormatter.Serialize(graph), NrbfSerializer.Write(graph, TestMaps.All()));
    }

    [Fact]
    public void GrownCollectionsOfTheOldFormatterReadBack()
    {
        // Lists keep spare capacity (trailing nulls in _items) and maps their bucket count and version.
        var list = new List<LevelInfo?>();
        for (var i = 0; i < 300; i++)
        {
            list.Add(i % 7 == 0 ? null : new LevelInfo { star = i });
        }

        list.RemoveRange(200, 100);
        var map = new Dictionary<int, LevelInfo>();
        for (var i = 0; i < 40; i++)
        {
            map[i] = new LevelInfo { star = i };
        }

        map.Remove(3);
        var forms = new AllForms { recordList = list, recordMap = map };

        var read = NrbfSerializer.Read<AllForms>(OldFormatter.Serialize(forms), TestMaps.All(), new NrbfReadOptions());

        GraphAssert.Equal(forms, read);
    }

    private static (object Graph, NrbfTypeMap Map) Graph(string shape) => shape switch
    {
        "level batch" => (Levels.Batch(6, 120), TestMaps.Level()),
        "save" => (new SaveData { _saveList = [PlayerCtr.Sample()] }, TestMaps.Save()),
        "table" => (ConfigData.Sample(), TestMaps.Table()),
        "every member form" => (AllForms.Sample(), TestMaps.All()),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    private static (object Graph, NrbfTypeMap Map) SettledShape(string shape) => shape switch
    {
        "level batch" => (SettledGraph.Of(Levels.Batch(6, 120)), TestMaps.Level()),
        "table" => (SettledGraph.Of(ConfigData.Sample()), TestMaps.Table()),
        "every member form, nothing shared" => (SettledGraph.Of(AllForms.Unshared()), TestMaps.All()),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    private static object ReadAs(object graph, byte[] bytes, NrbfTypeMap map) => graph switch
    {
        List<PrefabMapData> => NrbfSerializer.Read<List<PrefabMapData>>(bytes, map),
        SaveData => NrbfSerializer.Read<SaveData>(bytes, map),
        ConfigData => NrbfSerializer.Read<ConfigData>(bytes, map),
        _ => NrbfSerializer.Read<AllForms>(bytes, map),
    };

    /// <summary>Every distinct class record: kind, assembly-qualified type name and member names.</summary>
    private static SortedSet<string> ClassLayouts(byte[] bytes)
    {
        NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        return new SortedSet<string>(records.Values.OfType<ClassRecord>()
            .Select(r => r.TypeName.AssemblyQualifiedName + " {" + string.Join(", ", r.MemberNames) + "}"), StringComparer.Ordinal);
    }

    private static void AssertSharedPlayer(object read)
    {
        if (read is SaveData save)
        {
            var ctr = Assert.IsType<PlayerCtr>(Assert.Single(save._saveList));
            Assert.Same(ctr.PlayerInfoDic[1], ctr.CurPlayer);
        }

        if (read is AllForms forms)
        {
            Assert.Same(forms.shared, forms.sharedAgain);
        }
    }
}
