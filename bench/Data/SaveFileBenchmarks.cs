using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench.Data;

/// <summary>
/// The autosave's work every 3 s of play: encode the save graph and replace the file; and the
/// start-up read of it. The record is a well-played one: 150 level results, a full wheel, and five
/// editor maps of 300 cells with a 24 KB thumbnail each.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private World? world;
    private string folder = "";
    private byte[] saved = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vr-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { PersistentDataPath = folder, CalendarClock = new ManualCalendarClock(), LogToConsole = false });
        ConfigReader.configData = DataFiles.ReadConfigData(File.ReadAllBytes(Path.Combine(world.App.PackagedDataPath, "ConfigJsons", "game.bin")));
        GameSave.Init(null);
        GameSave.RegisterData(PlayerCtr.Instance);
        PlayerCtr.Instance.Init();
        var p = PlayerCtr.Instance.CurPlayer!;
        for (var level = 1; level <= 150; level++)
        {
            p.UpdatePlayerLevelData(level, level % 3 + 1, level % 2 == 0);
        }
        for (var map = 0; map < 5; map++)
        {
            var tiles = new List<TileInfo>();
            for (var cell = 0; cell < 300; cell++)
            {
                tiles.Add(new TileInfo((cell % 20, cell / 20, 0), System.Numerics.Vector3.Zero, cell % 7 == 0 ? "Ladder" : "Wall0", cell % 7 != 0) { extraInfo = cell % 7 == 0 ? [2, 3, 1.5, 0.5] : null });
            }
            p.CurPrefabMapDatas[map] = new PrefabMapData("playerLocalMap", [new TilemapData { mapName = "Wallmap22", tiles = tiles }], new byte[24 * 1024]);
        }
        GameSave.SaveGame();
        saved = File.ReadAllBytes(GameSave.SavePath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void AutosaveWrite() => GameSave.SaveGame();

    [Benchmark]
    public int DecodeSave() => SaveFile.Decode(saved).saveList!.Count;
}
