using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Bench.Data;

/// <summary>
/// The save of an editor player at the upload's bound: a new player with twenty maps busy with walls
/// and pickups (720 cells each), each with a thumbnail of bytes that do not compress, as a JPEG
/// does not, of the size that takes the save to some 12,000,000 bytes (the busy maps of a
/// 1,440-pixel screen).
/// </summary>
internal static class BigSave
{
    public const int Maps = 20;

    /// <summary>The length the save is filled to.</summary>
    public const long Length = 11_991_837;

    /// <summary>Writes the save into <paramref name="folder"/> (the game's persistent data folder) as the game writes it.</summary>
    public static void WriteInto(string folder)
    {
        Directory.CreateDirectory(folder);
        using var world = new World(new WorldOptions { PersistentDataPath = folder, CalendarClock = new ManualCalendarClock(), LogToConsole = false });
        Fill(world);
        SaveFile.WriteReplacing(GameSave.SavePath, SaveFile.Encode(WellPlayedSave.Graph()));
    }

    /// <summary>Makes the player of the current world and fills it (the packaged tables are loaded first).</summary>
    public static void Fill(World world)
    {
        ConfigReader.configData = DataFiles.ReadConfigData(File.ReadAllBytes(Path.Combine(world.App.PackagedDataPath, "ConfigJsons", "game.bin")));
        GameSave.Init(null);
        GameSave.RegisterData(PlayerCtr.Instance);
        PlayerCtr.Instance.Init();
        var locals = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas;
        var random = new Random(7);
        for (var key = 1; key <= Maps; key++)
        {
            locals[key] = BusyMap([]);
        }
        var perThumbnail = (int)((Length - SaveFile.Encode(WellPlayedSave.Graph()).LongLength) / Maps);
        for (var key = 1; key <= Maps; key++)
        {
            var thumbnail = new byte[perThumbnail];
            random.NextBytes(thumbnail);
            locals[key].mapTex = thumbnail;
        }
    }

    /// <summary>A map of the editor's grid busy above and below a corridor: walls in every other cell, a bean, a coin or a star in the others.</summary>
    private static PrefabMapData BusyMap(byte[] thumbnail)
    {
        var maps = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        string[] pickups = ["Bean", "Coin", "Star"];
        for (var y = 1; y <= 30; y++)
        {
            for (var x = 1; x <= 30 && y is not (>= 11 and <= 16); x++)
            {
                var wall = (x + y) % 2 == 0;
                maps[(int)(wall ? TilemapName.Wallmap22 : TilemapName.InterActMap)].tiles!.Add(
                    new TileInfo((x, y, 0), Vector3.Zero, wall ? "NormalWall" : pickups[(x * 7 + y * 3) % pickups.Length], wall));
            }
        }
        return new PrefabMapData("playerLocalMap", maps, thumbnail);
    }
}
