using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VaultRunner.Bench.Data;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner.Bench;

/// <summary>
/// The format layer against the old binary formatter (the baseline) doing the same work on the
/// game's own record classes: reading a level batch file of five levels of 600 cells (straight into
/// the records, and through the library decoder), and writing the save file of a well-played player.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NrbfBenchmarks
{
    /// <summary>The record kinds of a level file.</summary>
    private readonly NrbfTypeMap levelMap = new NrbfTypeMap(DataFiles.LibraryName)
        .Add<PrefabMapData>().Add<TilemapData>().Add<TileInfo>();

    private World? world;
    private string folder = "";
    private byte[] ourLevelFile = [];
    private byte[] oracleLevelFile = [];
    private GameSave.SaveData save = new();

    [GlobalSetup]
    public void Setup()
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var batch = Enumerable.Range(1, 5).Select(n => LevelRecords.Level("LvlPrefab_" + n, 600)).ToList();
        ourLevelFile = NrbfSerializer.Write(batch, levelMap);
        oracleLevelFile = OracleWrite(batch);
        folder = Path.Combine(Path.GetTempPath(), "vr-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { PersistentDataPath = folder, CalendarClock = new ManualCalendarClock(), LogToConsole = false });
        WellPlayedSave.Make(world);
        save = WellPlayedSave.Graph();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Benchmark]
    [BenchmarkCategory("ReadLevelBatch")]
    public List<PrefabMapData> ReadLevelBatch() => NrbfSerializer.Read<List<PrefabMapData>>(ourLevelFile, levelMap);

    /// <summary>The same read through the library decoder, the path of a stream the direct reader leaves to it.</summary>
    [Benchmark]
    [BenchmarkCategory("ReadLevelBatch")]
    public List<PrefabMapData> ReadLevelBatchThroughDecoder() =>
        NrbfSerializer.Decode<List<PrefabMapData>>(ourLevelFile, levelMap, NrbfReadOptions.Default, direct: false, out _);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ReadLevelBatch")]
    public object ReadLevelBatchOracle()
    {
        using var stream = new MemoryStream(oracleLevelFile, writable: false);
#pragma warning disable SYSLIB0011 // the obsolete formatter is the baseline, reading bytes it wrote itself in Setup
        return new BinaryFormatter().Deserialize(stream);
#pragma warning restore SYSLIB0011
    }

    [Benchmark]
    [BenchmarkCategory("WriteSave")]
    public byte[] WriteSave() => SaveFile.Encode(save);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("WriteSave")]
    public byte[] WriteSaveOracle() => OracleWrite(save);

    private static byte[] OracleWrite(object graph)
    {
        using var stream = new MemoryStream();
#pragma warning disable SYSLIB0011 // the obsolete formatter is the baseline
        new BinaryFormatter().Serialize(stream, graph);
#pragma warning restore SYSLIB0011
        return stream.ToArray();
    }
}
