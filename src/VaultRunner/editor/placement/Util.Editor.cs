using VaultRunner.Engine;

namespace VaultRunner;

// The editor's entries and lookups, reduced to what the host and the window call until the placement rules land.
public static partial class Util
{
    /// <summary>Opens the editor: -1 on a blank map, else on the local map of that key.</summary>
    [StandIn("editor")]
    public static void EnterEditLvl(int mapId)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        BattleResManager.Instance.Init();
        BattleCreatorManager.Instance.Init(mapId, null);
    }

    /// <summary>Opens the editor on a record that has no local key yet (a copy of a community map).</summary>
    [StandIn("editor")]
    public static void EnterEditLel(PrefabMapData pmData)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        BattleResManager.Instance.Init();
        BattleCreatorManager.Instance.Init(-1, pmData);
    }

    [StandIn("editor")]
    public static BuildingObjectBase? GetBuildingBaseByTile(TileAsset? curTile) =>
        BattleCreatorManager.Instance.allBuildingObjs.Values.FirstOrDefault(b => b.tileBase is not null && ReferenceEquals(b.tileBase, curTile));

    [StandIn("editor")]
    public static CustomPrefabBrush? GetPrefabBrushByPrefab(string objName) =>
        BattleCreatorManager.Instance.allPrefabBrushes.Values.FirstOrDefault(b => b.prefab is not null && b.prefab.Name == objName);

    /// <summary>A key from 1 to 9999 that the dictionary does not hold yet; -1 when all are taken.</summary>
    [StandIn("editor")]
    public static int GetOnlyId<T>(Dictionary<int, T> template)
    {
        if (template.Count(static kv => kv.Key is >= 1 and <= 9999) >= 9999)
        {
            return -1;
        }
        while (true)
        {
            var id = GameRandom.Range(1, 10000);
            if (!template.ContainsKey(id))
            {
                return id;
            }
        }
    }
}
