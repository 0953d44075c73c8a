using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VaultRunner.Formats;

namespace VaultRunner.Bench;

/// <summary>
/// The format layer against the old binary formatter (the baseline) doing the same work: reading a
/// level batch file of five levels of 600 cells, and writing the save file of a full player.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NrbfBenchmarks
{
    private readonly NrbfTypeMap levelMap = new NrbfTypeMap("VaultRunner")
        .Add<BenchPrefabMapData>().Add<BenchTilemapData>().Add<BenchTileInfo>();

    private readonly NrbfTypeMap saveMap = new NrbfTypeMap("VaultRunner")
        .Add<BenchSaveData>().Add<BenchPlayerCtr>().Add<BenchPlayerModel>().Add<BenchLevelInfo>().Add<BenchTurnplateInfo>()
        .Add<BenchLanguageMode>().Add<BenchPlayerCurStage>()
        .Add<BenchPrefabMapData>().Add<BenchTilemapData>().Add<BenchTileInfo>();

    private byte[] ourLevelFile = [];
    private byte[] oracleLevelFile = [];
    private BenchSaveData save = new();

    [GlobalSetup]
    public void Setup()
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var batch = Enumerable.Range(1, 5).Select(n => BenchPrefabMapData.Level("LvlPrefab_" + n, 600)).ToList();
        ourLevelFile = NrbfSerializer.Write(batch, levelMap);
        oracleLevelFile = OracleWrite(batch);
        save = BenchSaveData.Full();
    }

    [Benchmark]
    [BenchmarkCategory("ReadLevelBatch")]
    public List<BenchPrefabMapData> ReadLevelBatch() => NrbfSerializer.Read<List<BenchPrefabMapData>>(ourLevelFile, levelMap);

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
    public byte[] WriteSave() => NrbfSerializer.Write(save, saveMap);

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
