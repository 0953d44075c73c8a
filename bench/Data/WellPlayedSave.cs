using VaultRunner.Engine;

namespace VaultRunner.Bench.Data;

/// <summary>
/// The save of a well-played player, made through the game's own operations in the current world:
/// 150 level results, a full wheel, and five editor maps of 300 cells with a 24 KB thumbnail each.
/// The packaged tables are loaded first (a new player reads them).
/// </summary>
internal static class WellPlayedSave
{
    /// <summary>Registers the player controller with the save, as start-up does, and fills the player.</summary>
    public static void Make(World world)
    {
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
    }

    /// <summary>The graph the autosave writes: the save root listing the registered controller.</summary>
    public static GameSave.SaveData Graph() => new() { saveList = [PlayerCtr.Instance] };
}
