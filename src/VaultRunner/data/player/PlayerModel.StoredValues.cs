using System.Globalization;

namespace VaultRunner;

// A record read from a save or a cloud save is outside input: values no operation of the game can
// produce are brought into range before the record is used, each with an error line.
public partial class PlayerModel
{
    internal void BringStoredValuesIntoRange()
    {
        if (curLvl < 1)
        {
            Repaired(nameof(curLvl), curLvl, 1);
            curLvl = 1;
        }
        if (playerAttributeData is not null)
        {
            foreach (var (id, level) in playerAttributeData.Where(p => p.Value < 0).ToList())
            {
                Repaired($"{nameof(playerAttributeData)}[{id}]", level, 0);
                playerAttributeData[id] = 0;
            }
        }
        DropNullEntries(playerLevelData, nameof(playerLevelData));
        DropNullEntries(playerTurnplateData, nameof(playerTurnplateData));
        DropNullEntries(curPrefabMapDatas, nameof(curPrefabMapDatas));
    }

    private static void DropNullEntries<T>(Dictionary<int, T>? map, string field)
        where T : class
    {
        if (map is null)
        {
            return;
        }
        foreach (var key in map.Where(p => p.Value is null).Select(p => p.Key).ToList())
        {
            Debugger.LogError($"存档数值超出范围: {field}[{key}] 为空，已去掉");
            map.Remove(key);
        }
    }

    private static void Repaired(string field, long was, long now) =>
        Debugger.LogError(string.Create(CultureInfo.InvariantCulture, $"存档数值超出范围: {field} 为 {was}，已改为 {now}"));
}
