using VaultRunner.Engine;

namespace VaultRunner;

// The editor's entries and its look-ups of tile assets, brushes and local map keys.
public static partial class Util
{
    /// <summary>Local map keys are drawn from 1 to this, both included.</summary>
    public const int MaxLocalMapId = 9999;

    /// <summary>Random draws tried before the free keys are searched in order.</summary>
    public const int LocalMapIdDraws = 64;

    /// <summary>Opens the editor on a blank map (-1) or on the local map of that key.</summary>
    public static void EnterEditLvl(int mapId)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        BattleResManager.Instance.Init();
        BattleCreatorManager.Instance.Init(mapId, null);
    }

    /// <summary>Opens the editor on a map that has no local key yet (a copied community map).</summary>
    public static void EnterEditLel(PrefabMapData pmData)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        BattleResManager.Instance.Init();
        BattleCreatorManager.Instance.Init(-1, pmData);
    }

    /// <summary>The first tile asset of the editor whose tile is <paramref name="curTile"/>, or none.</summary>
    public static BuildingObjectBase? GetBuildingBaseByTile(TileAsset? curTile)
    {
        foreach (var asset in BattleCreatorManager.Instance.allBuildingObjs.Values)
        {
            if (ReferenceEquals(asset.tileBase, curTile))
            {
                return asset;
            }
        }
        return null;
    }

    /// <summary>The first tile asset of the editor named <paramref name="name"/>, or none.</summary>
    public static BuildingObjectBase? GetBuildingBaseByTile(string name)
    {
        foreach (var asset in BattleCreatorManager.Instance.allBuildingObjs.Values)
        {
            if (asset.Name == name)
            {
                return asset;
            }
        }
        return null;
    }

    /// <summary>The first brush of the editor whose template is named <paramref name="objName"/>, or none.</summary>
    public static CustomPrefabBrush? GetPrefabBrushByPrefab(string? objName) => BattleCreatorManager.Instance.GetPrefabBrushByPrefab(objName);

    /// <summary>
    /// A key from 1 to 9999 that <paramref name="template"/> does not hold: drawn at random, and
    /// after a few taken draws the lowest free key. When every key is taken: -1, with a tip.
    /// </summary>
    public static int GetOnlyId<T>(IReadOnlyDictionary<int, T> template)
    {
        for (var i = 0; i < LocalMapIdDraws; i++)
        {
            var id = GameTools.GetRandomNum(1, MaxLocalMapId + 1);
            if (!template.ContainsKey(id))
            {
                return id;
            }
        }
        // a nearly full set of keys must not make the draws run on for ever
        for (var id = 1; id <= MaxLocalMapId; id++)
        {
            if (!template.ContainsKey(id))
            {
                return id;
            }
        }
        Debugger.LogError("every local map key is taken");
        Tips.Instance.ShowFloatTips(L.G(MakerWindow.MapsFullWord));
        return -1;
    }
}
