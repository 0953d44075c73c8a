using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One editor frame on a full map: 30 × 30 inner cells drawn (walls, with a bean on every third
/// row), a picked bat under individual edit whose preview follows a finger that crosses into a new
/// cell every frame, so the cursor, the preview's repaint, the gizmo and the arrow all run
/// (goal: at most 1 ms).
/// </summary>
[MemoryDiagnoser]
public class EditorFrameBenchmarks
{
    private World world = null!;
    private InputService input = null!;
    private Vector2 left, right;
    private bool onLeft;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        var eye = new SceneObject("Editor Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(31, 31, -10);
        eye.AddComponent<Camera>().OrthographicSize = 40;
        Util.EnterEditLvl(-1);
        var host = BattleCreatorManager.Instance;
        var walls = host.tilemaps[TilemapName.Wallmap22];
        var wall = host.allBuildingObjs[TileName.Wall0].tileBase;
        var bean = Util.GetPrefabBrushByPrefab("Bean")!;
        for (var x = 1; x <= 30; x++)
        {
            for (var y = 1; y <= 30; y++)
            {
                if (y % 3 == 0)
                {
                    bean.Paint(host.tilemaps[TilemapName.InterActMap], new Vector3Int(x, y), Vector3.Zero, null);
                }
                else
                {
                    walls.SetTile(new Vector3Int(x, y), wall);
                }
            }
        }
        var bat = Util.GetPrefabBrushByPrefab("Bat")!;
        var creator = host.buildingCreator!;
        host.CurEditMode = EditMode.IndividualEdit;
        creator.PrefabSelect(bat);
        left = Screen(15, 15);
        right = Screen(16, 15);
        input = world.GetService<InputService>();
        input.TouchDown(0, left);
        world.StepFrames(5);
        creator.DragingObjIndividual = true;
    }

    private static Vector2 Screen(int x, int y)
    {
        var p = Camera.Main!.WorldToScreenPoint(BattleCreatorManager.Instance.grid!.GetCellCenterWorld(new Vector3Int(x, y)));
        return new Vector2(p.X, p.Y);
    }

    [Benchmark]
    public Vector3Int EditorFrame()
    {
        onLeft = !onLeft;
        input.TouchMove(0, onLeft ? left : right);
        world.StepFrames(1);
        return BattleCreatorManager.Instance.buildingCreator!.CurrentGridPosition;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
