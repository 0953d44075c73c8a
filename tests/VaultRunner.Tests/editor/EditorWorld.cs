using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A battle world with the editor entered on a blank map (or the given one), a main camera that
/// shows the whole grid, and the first second of play gone, so that the eraser has gathered its
/// layers and an erased eye or trigger takes its partner.
/// </summary>
internal static class EditorWorld
{
    public static void Run(Action<World, BuildingCreator> body, PrefabMapData? map = null) => BattleWorld.Run(world =>
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(31, 31, -10);
        eye.AddComponent<Camera>().OrthographicSize = 40;
        if (map is null)
        {
            Util.EnterEditLvl(-1);
        }
        else
        {
            Util.EnterEditLel(map);
        }
        world.StepFrames(60);
        body(world, Mgr.buildingCreator!);
    });

    public static BattleCreatorManager Mgr => BattleCreatorManager.Instance;

    public static Tilemap Layer(TilemapName name) => Mgr.tilemaps[name];

    public static CustomPrefabBrush Brush(string template) => Util.GetPrefabBrushByPrefab(template)!;

    public static BuildingObjectBase Wall => Mgr.allBuildingObjs[TileName.Wall0];

    public static BuildingObjectBase Eraser => Util.GetBuildingBaseByTile("Eraser")!;

    /// <summary>Places an object as a record would, outside every selection and history.</summary>
    public static Transform Put(string template, int x, int y) =>
        Brush(template).Paint(Layer(Brush(template).category!.tilemap), new Vector3Int(x, y), Vector3.Zero, null)!;

    public static List<string> Names(TilemapName layer, int x, int y) =>
        Util.GetPrefabTiles(Layer(layer).Transform, new Vector3Int(x, y)).Where(static t => t.SceneObject).Select(static t => t.SceneObject.Name).ToList();

    /// <summary>Draws the selection once at the cell with the pointer on it, as a tap in draw mode does.</summary>
    public static void DrawAt(BuildingCreator creator, int x, int y)
    {
        creator.mousePos = Screen(x, y);
        creator.CurrentGridPosition = new Vector3Int(x, y);
        creator.DrawObject2Map();
    }

    /// <summary>The screen point of a cell's centre through the main camera.</summary>
    public static Vector2 Screen(int x, int y)
    {
        var p = Camera.Main!.WorldToScreenPoint(Mgr.grid!.GetCellCenterWorld(new Vector3Int(x, y)));
        return new Vector2(p.X, p.Y);
    }

    public static string? TipText => Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

    public static void ClearTip()
    {
        EngineObject.DestroyImmediate(Tips.Instance.newTips);
        Tips.Instance.newTips = null;
    }
}
