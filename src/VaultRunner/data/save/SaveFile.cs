using System.Reflection;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>The binary form of the save graph and the safe replacement of the save file.</summary>
internal static class SaveFile
{
    /// <summary>The closed set of record kinds a save may hold; nothing else is ever instantiated.</summary>
    private static readonly NrbfTypeMap map = new NrbfTypeMap(DataFiles.LibraryName)
        .AddRecord<GameSave.SaveData>()
        .AddRecord<PlayerCtr>()
        .AddRecord<PlayerModel>()
        .AddRecord<LevelInfo>()
        .AddRecord<TurnplateInfo>()
        .AddRecord<PrefabMapData>()
        .AddRecord<TilemapData>()
        .AddRecord<TileInfo>()
        .AddRecord<LanguageMode>()
        .AddRecord<PlayerCurStage>();

    public static byte[] Encode(GameSave.SaveData data) => NrbfSerializer.Write(data, map);

    /// <inheritdoc cref="Decode(byte[], NrbfReadOptions, out IReadOnlyDictionary{object, string[]})"/>
    public static GameSave.SaveData Decode(byte[] bytes) => Decode(bytes, DataFileLimits.Save, out _);

    /// <summary>
    /// Reads a whole save and checks it; <see cref="InvalidDataException"/> when it is not one. Members
    /// the record classes no longer have are skipped and members a save lacks keep their defaults, so
    /// saves of earlier and later builds read; classes outside the save records are refused.
    /// Out-of-range values of the player records are brought into range (with an error line each).
    /// </summary>
    /// <param name="bytes">The whole file.</param>
    /// <param name="limits">The reader's bounds for this kind of file.</param>
    /// <param name="stored">For each owner in the list, the names of the members the save held for it.</param>
    public static GameSave.SaveData Decode(byte[] bytes, NrbfReadOptions limits, out IReadOnlyDictionary<object, string[]> stored)
    {
        var members = new Dictionary<object, string[]>(ReferenceEqualityComparer.Instance);
        var options = new NrbfReadOptions
        {
            MaxBytes = limits.MaxBytes,
            MaxRecords = limits.MaxRecords,
            MaxArrayLength = limits.MaxArrayLength,
            MaxDepth = limits.MaxDepth,
            UnknownMembers = NrbfUnknownHandling.Skip,
            UnknownClasses = NrbfUnknownHandling.Error,
            MembersRead = (value, names) =>
            {
                if (value is PlayerCtr)
                {
                    members[value] = names.ToArray();
                }
            },
        };
        GameSave.SaveData data;
        try
        {
            data = NrbfSerializer.Read<GameSave.SaveData>(bytes, map, options);
        }
        catch (NrbfFormatException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (data.saveList is null)
        {
            throw new InvalidDataException("the save holds no object list");
        }
        if (data.saveList.Contains(null!))
        {
            throw new InvalidDataException("the save's object list holds a null entry");
        }
        var owners = data.saveList.OfType<PlayerCtr>().ToList();
        if (owners.Count == 0)
        {
            throw new InvalidDataException("the save holds no PlayerCtr");
        }
        foreach (var ctr in owners)
        {
            if (!ctr.IsWhole(out var problem))
            {
                throw new InvalidDataException(problem);
            }
            foreach (var model in ctr.PlayerInfoDic.Values)
            {
                model.BringStoredValuesIntoRange();
            }
        }
        stored = members;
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

    /// <summary>A name beside <paramref name="path"/> that no file has yet: its tag and the second, then a count when that is taken.</summary>
    public static string NameBeside(string path, string tag)
    {
        var name = path + "." + tag + "-" + GameTools.GetTimeStampBySecond();
        for (var n = 1; File.Exists(name); n++)
        {
            name = path + "." + tag + "-" + GameTools.GetTimeStampBySecond() + "-" + n;
        }
        return name;
    }

    /// <summary>Keeps an unreadable save under a new name, with a log line naming it.</summary>
    public static void MoveAside(string path, string why)
    {
        var aside = NameBeside(path, "damaged");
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

    /// <summary>
    /// The load rule: every field of the stored object whose member the save held and whose value is
    /// not null goes into the live object (of the same class); a member the save lacks keeps the
    /// live value. <paramref name="storedMembers"/> null: every field counts as held.
    /// </summary>
    public static void CopyFields(object stored, object live, string[]? storedMembers)
    {
        foreach (var field in StoredFields(stored.GetType()))
        {
            var storedName = field.GetCustomAttribute<NrbfMemberAttribute>()?.Name ?? field.Name;
            if (storedMembers is not null && Array.IndexOf(storedMembers, storedName) < 0)
            {
                continue;
            }
            var value = field.GetValue(stored);
            if (value is not null)
            {
                field.SetValue(live, value);
            }
        }
    }

    /// <summary>The live object's fields as they are now; running the result puts them back.</summary>
    public static Action Snapshot(object live)
    {
        var fields = StoredFields(live.GetType());
        var values = fields.Select(f => f.GetValue(live)).ToArray();
        return () =>
        {
            for (var i = 0; i < fields.Length; i++)
            {
                fields[i].SetValue(live, values[i]);
            }
        };
    }

    /// <summary>The fields the save stores of a record class: its instance fields, less those marked not to be stored.</summary>
    internal static FieldInfo[] StoredFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            .ToArray();
}
