/*
 * Writes object graphs with NrbfSerializer and reads them back, checking values, shared
 * references, stable output and the names a type map stores. Where the stored form itself matters,
 * a test looks at the bytes or at the records NrbfDecoder finds, so that the writer isn't judged
 * only by its own reader. Differences between stored and current classes are played out by writing
 * one class and reading another under the same stored name, using the small private classes at the
 * end.
 */
using System.Formats.Nrbf;
using System.Text;

namespace VaultRunner.Formats.Tests;

public sealed class NrbfRoundTripTests
{
    [Fact]
    public void EveryMemberFormReadsBackEqual()
    {
        var map = TestMaps.All();
        var original = AllForms.Sample();

        var read = NrbfSerializer.Read<AllForms>(NrbfSerializer.Write(original, map), map);

        GraphAssert.Equal(original, read);
        // A null list must come back as null and not as an empty list, and the boxed number must
        // keep its type, double.
        Assert.Null(read.nullList);
        Assert.Null(read.objects![1]);
        Assert.Equal(2.5, read.objects[^1]);
    }

    [Fact]
    public void SharedObjectIsWrittenOnceAndReadBackAsOneObject()
    {
        var map = TestMaps.All();
        var bytes = NrbfSerializer.Write(AllForms.Sample(), map);

        var read = NrbfSerializer.Read<AllForms>(bytes, map);

        // Equal copies would not do: each of these places has to hold the very same instance after
        // reading.
        Assert.Same(read.shared, read.sharedAgain);
        Assert.Same(read.shared, read.records![0]);
        Assert.Same(read.shared, read.recordList![0]);
        Assert.Same(read.shared, read.recordList[2]);
        Assert.Same(read.shared, read.recordMap![1]);
        Assert.Same(read.shared, read.objects![6]);
        var decoded = NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        // The records are keyed by id, so an object counts once however many places refer to it.
        // Writing the shared one again at each place would push the count above four.
        var levelInfos = records.Values.OfType<ClassRecord>().Where(r => r.TypeName.FullName == typeof(LevelInfo).FullName).ToList();
        Assert.Equal(4, levelInfos.Count); // shared, boxedRecord, records[2], recordMap[2]
        Assert.NotNull(decoded);
    }

    [Fact]
    public void EqualStringsAndRepeatedClassLayoutsAreStoredOnce()
    {
        var bytes = NrbfSerializer.Write(AllForms.Sample(), TestMaps.All());

        // A repeated string is stored once and then referred to by id. A class's member names
        // likewise appear only with its first object, and later ones point back to that layout.
        Assert.Equal(1, Occurrences(bytes, Encoding.UTF8.GetBytes("repeated-7")));
        Assert.Equal(1, Occurrences(bytes, Encoding.UTF8.GetBytes("isPerfect")));
    }

    [Fact]
    public void SaveGraphKeepsItsSharedPlayerRecord()
    {
        var map = TestMaps.Save();
        var save = new SaveData { _saveList = [PlayerCtr.Sample()] };

        var read = NrbfSerializer.Read<SaveData>(NrbfSerializer.Write(save, map), map);

        GraphAssert.Equal(save, read);
        var ctr = Assert.IsType<PlayerCtr>(Assert.Single(read._saveList));
        // If these were two objects, a change made through CurPlayer would not show in the
        // dictionary.
        Assert.Same(ctr.PlayerInfoDic[1], ctr.CurPlayer);
    }

    [Fact]
    public void OutputIsDeterministic()
    {
        var map = TestMaps.Save();

        // Two separately built saves are written, so the bytes may not depend on which object
        // instances are used.
        var first = NrbfSerializer.Write(new SaveData { _saveList = [PlayerCtr.Sample()] }, map);
        var second = NrbfSerializer.Write(new SaveData { _saveList = [PlayerCtr.Sample()] }, map);

        Assert.Equal(first, second);
    }

    [Fact]
    public void StreamOverloadsMatchTheByteForms()
    {
        var map = TestMaps.Level();
        var batch = Levels.Batch(1, 50);
        using var stream = new MemoryStream();

        NrbfSerializer.Write(stream, batch, map);
        // Writing leaves the position at the end, where the reader would find nothing. ToArray
        // below ignores the position and returns the whole content.
        stream.Position = 0;
        var read = NrbfSerializer.Read<List<PrefabMapData>>(stream, map);

        Assert.Equal(NrbfSerializer.Write(batch, map), stream.ToArray());
        GraphAssert.Equal(batch, read);
    }

    [Fact]
    public void StoredNamesComeFromTheMapAndTheMemberAttribute()
    {
        var map = new NrbfTypeMap("VaultRunner").Add<RenamedSave>("GameSave+SaveData");
        var bytes = NrbfSerializer.Write(new RenamedSave { saveList = ["x"], version = "" }, map);

        // Read with the platform's decoder because our own reader would translate the stored names
        // back and hide them.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.Equal("GameSave+SaveData", root.TypeName.FullName);
        Assert.Equal("VaultRunner", root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["_saveList", "_version"], root.MemberNames);
        Assert.Equal(["x"], NrbfSerializer.Read<RenamedSave>(bytes, map).saveList);
    }

    [Fact]
    public void ASecondStoredNameReadsButTheFirstIsWritten()
    {
        // Plays the part of an earlier file whose class carries the old name.
        var earlier = NrbfSerializer.Write(new SaveData { _saveList = [new LevelInfo { star = 3 }] }, new NrbfTypeMap("Lib").Add<SaveData>().Add<LevelInfo>("Old.LevelInfo"));
        var map = new NrbfTypeMap("Lib").Add<SaveData>().Add<LevelInfo>("LevelInfo").AlsoReads<LevelInfo>("Old.LevelInfo");

        var read = NrbfSerializer.Read<SaveData>(earlier, map);
        var rewritten = System.Text.Encoding.UTF8.GetString(NrbfSerializer.Write(read, map));

        Assert.Equal(3, Assert.IsType<LevelInfo>(Assert.Single(read._saveList!)).star);
        Assert.Contains("LevelInfo", rewritten);
        // Needed beside the check above, because "LevelInfo" is also found inside "Old.LevelInfo".
        Assert.DoesNotContain("Old.", rewritten);
        // A second name can only be given to a class already added to the map.
        Assert.Throws<ArgumentException>(() => new NrbfTypeMap("Lib").AlsoReads<LevelInfo>("X"));
    }

    [Fact]
    public void TheReaderTellsWhichMembersEachObjectHeld()
    {
        var narrow = NrbfSerializer.Write(new NarrowTileInfo { guidForBuildable = "Ladder" }, new NrbfTypeMap("Lib").Add<NarrowTileInfo>("TileInfo"));
        // The callback gets each object with the names of the members the stream held for it, and
        // copies those names into an array to keep them. A caller can thus tell a stored value
        // from one the constructor left.
        var held = new List<(object Value, string[] Members)>();

        var read = NrbfSerializer.Read<TileInfo>(narrow, new NrbfTypeMap("Lib").Add<TileInfo>("TileInfo"), new NrbfReadOptions
        {
            UnknownMembers = NrbfUnknownHandling.Skip,
            MembersRead = (value, members) => held.Add((value, members.ToArray())),
        });

        var (value, members) = Assert.Single(held);
        Assert.Same(read, value);
        Assert.DoesNotContain("position", members);
        Assert.Contains("guidForBuildable", members);
    }

    [Fact]
    public void ClassesAreBoundByNameWhateverLibraryTheStreamGives()
    {
        // The stored class name matches the reading map while the library name and version do not,
        // so only the class name can decide the binding.
        var written = NrbfSerializer.Write(new LevelInfo { star = 2 }, new NrbfTypeMap("SomeOtherLibrary, Version=9.9.9.9").Add<LevelInfo>("LevelInfo"));

        var read = NrbfSerializer.Read<LevelInfo>(written, new NrbfTypeMap("VaultRunner").Add<LevelInfo>("LevelInfo"));

        Assert.Equal(2, read.star);
    }

    [Fact]
    public void UnknownMembersAndClassesFailOrAreSkippedAsAsked()
    {
        // WiderLevelInfo is stored as LevelInfo with one member too many, and Node is known to
        // this map but not to the reading one.
        var writeMap = new NrbfTypeMap("Lib").Add<WiderLevelInfo>("LevelInfo").Add<SaveData>().Add<Node>();
        var readMap = new NrbfTypeMap("Lib").Add<LevelInfo>("LevelInfo").Add<SaveData>();
        var wider = NrbfSerializer.Write(new WiderLevelInfo { star = 3, isPerfect = true, extra = "new" }, writeMap);
        var withNode = NrbfSerializer.Write(new SaveData { _saveList = [new Node(), "kept"] }, writeMap);
        var skip = new NrbfReadOptions { UnknownMembers = NrbfUnknownHandling.Skip, UnknownClasses = NrbfUnknownHandling.Skip };

        Assert.Contains("'extra'", Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<LevelInfo>(wider, readMap)).Message);
        Assert.Contains("not in the type map", Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<SaveData>(withNode, readMap)).Message);
        Assert.Equal(3, NrbfSerializer.Read<LevelInfo>(wider, readMap, skip).star);
        // A skipped object leaves null in its slot, so the elements after it keep their positions.
        Assert.Equal(new object?[] { null, "kept" }, NrbfSerializer.Read<SaveData>(withNode, readMap, skip)._saveList);
    }

    [Fact]
    public void MissingMemberFailsOrKeepsTheConstructorValue()
    {
        var narrow = NrbfSerializer.Write(new NarrowTileInfo { guidForBuildable = "Ladder" }, new NrbfTypeMap("Lib").Add<NarrowTileInfo>("TileInfo"));
        var map = new NrbfTypeMap("Lib").Add<TileInfo>("TileInfo");

        var error = Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<TileInfo>(narrow, map));
        // Skip covers a member the stream lacks as well as one the class lacks: position then
        // keeps the three zeros its constructor set.
        var read = NrbfSerializer.Read<TileInfo>(narrow, map, new NrbfReadOptions { UnknownMembers = NrbfUnknownHandling.Skip });

        Assert.Contains("position", error.Message);
        Assert.Equal("Ladder", read.guidForBuildable);
        Assert.Equal([0, 0, 0], read.position);
    }

    [Fact]
    public void WritingATypeOutsideTheMapIsRefused()
    {
        var map = new NrbfTypeMap("Lib").Add<SaveData>();

        // A class missing from the map when writing gives InvalidOperationException, unlike the
        // NrbfFormatException for bytes that can't be read.
        var error = Assert.Throws<InvalidOperationException>(() => NrbfSerializer.Write(new SaveData { _saveList = [new Node()] }, map));

        Assert.Contains(nameof(Node), error.Message);
    }

    [Fact]
    public void MapRefusesFieldsItCannotStore()
    {
        // Adding the class succeeds although its tilemapDatas field can't be stored with this map;
        // the refusal comes at the write and names the field.
        var map = new NrbfTypeMap("Lib").Add<PrefabMapData>();

        var error = Assert.Throws<InvalidOperationException>(() => NrbfSerializer.Write(new PrefabMapData(), map));

        Assert.Contains("tilemapDatas", error.Message);
    }

    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        // Each search restarts one byte after the last match, so overlapping matches count too:
        // "aa" occurs twice in "aaa". IndexOf counts from the start of the slice, so after a match
        // at 4 a result of 2 means position 7.
        for (var i = haystack.AsSpan().IndexOf(needle); i >= 0; i = haystack.AsSpan(i + 1).IndexOf(needle) is var next && next >= 0 ? i + 1 + next : -1)
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// The field names differ from the stored ones, so a round trip works only if the attribute is
    /// used for both writing and reading.
    /// </summary>
    private sealed class RenamedSave
    {
        [NrbfMember("_saveList")]
        public List<object> saveList = [];
        [NrbfMember("_version")]
        public string version = "";
    }

    private sealed class WiderLevelInfo
    {
        public int star;
        public bool isPerfect;
        public string? extra;
    }

    /// <summary>
    /// Has only one of TileInfo's members, so that a stream written from it lacks position.
    /// </summary>
    private sealed class NarrowTileInfo
    {
        public string guidForBuildable = "";
    }
}
