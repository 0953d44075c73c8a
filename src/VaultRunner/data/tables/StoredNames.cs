using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The class names the game's files give its records: the class name without the namespace
/// ("PlayerCtr", "GameSave+SaveData", "Table_Skin"). Files written by earlier builds named them with
/// it ("VaultRunner.PlayerCtr"); those names still read.
/// </summary>
internal static class StoredNames
{
    public static NrbfTypeMap AddRecord<T>(this NrbfTypeMap map)
    {
        var full = typeof(T).FullName!;
        var space = typeof(T).Namespace;
        var name = string.IsNullOrEmpty(space) ? full : full[(space.Length + 1)..];
        map.Add<T>(name);
        return name == full ? map : map.AlsoReads<T>(full);
    }
}
