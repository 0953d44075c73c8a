using System.Reflection;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>The binary form of the save graph and the safe replacement of the save file.</summary>
internal static class SaveFile
{
    /// <summary>The closed set of record kinds a save may hold; nothing else is ever instantiated.</summary>
    private static readonly NrbfTypeMap map = new NrbfTypeMap(DataFiles.LibraryName)
        .Add<GameSave.SaveData>()
        .Add<PlayerCtr>()
        .Add<PlayerModel>()
        .Add<LevelInfo>()
        .Add<TurnplateInfo>()
        .Add<PrefabMapData>()
        .Add<TilemapData>()
        .Add<TileInfo>()
        .Add<LanguageMode>()
        .Add<PlayerCurStage>();

    public static byte[] Encode(GameSave.SaveData data) => NrbfSerializer.Write(data, map);

    /// <summary>Reads a whole save and checks it; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static GameSave.SaveData Decode(byte[] bytes)
    {
        GameSave.SaveData data;
        try
        {
            data = NrbfSerializer.Read<GameSave.SaveData>(bytes, map);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (data.saveList is null)
        {
            throw new InvalidDataException("the save holds no object list");
        }
        foreach (var o in data.saveList)
        {
            if (o is PlayerCtr ctr && !ctr.IsWhole(out var problem))
            {
                throw new InvalidDataException(problem);
            }
        }
        return data;
    }

    /// <summary>
    /// Writes a new file beside the old one, forces it to the disk, then renames it over the old one
    /// in one step: a crash or power loss leaves either the old save or the new one, never a part.
    /// </summary>
    public static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Keeps an unreadable save under a new name, with a log line naming it.</summary>
    public static void MoveAside(string path, string why)
    {
        var aside = path + ".damaged-" + GameTools.GetTimeStampBySecond();
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = path + ".damaged-" + GameTools.GetTimeStampBySecond() + "-" + n;
        }
        try
        {
            File.Move(path, aside);
            Debugger.LogError($"存档无法读取（{why}），已移到 {aside}，以新玩家开始");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"存档无法读取（{why}），也无法移开（{e.Message}）: {path}");
        }
    }

    /// <summary>Every instance field of the stored object's class whose value is not null, into the live object.</summary>
    public static void CopyFields(object stored, object live)
    {
        foreach (var field in stored.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = field.GetValue(stored);
            if (value is not null)
            {
                field.SetValue(live, value);
            }
        }
    }
}
