using VaultRunner.Engine;
using VaultRunner.Tests.Editor;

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
            locals[key] = BusyEditorMap.Make([]);
        }
        var perThumbnail = (int)((Length - SaveFile.Encode(WellPlayedSave.Graph()).LongLength) / Maps);
        for (var key = 1; key <= Maps; key++)
        {
            var thumbnail = new byte[perThumbnail];
            random.NextBytes(thumbnail);
            locals[key].mapTex = thumbnail;
        }
    }
}
