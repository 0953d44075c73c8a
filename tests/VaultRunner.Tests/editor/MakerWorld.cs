using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Data;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A battle world (as the battle tests make it, with the editor's words, or the language rows given) with the UI root, the main camera and the editor entered on a blank map (or on a
/// given local key or record). Cells are those of the editor's 32 × 32 grid: a cell's centre is at
/// twice its coordinates in world units.
/// </summary>
internal static class MakerWorld
{
    public const float Frame = 1f / 60;

    /// <summary>The editor's words, in place of the language table.</summary>
    private static readonly int[] words = [1054, 1055, 1056, 1057, 1075, 1076, 1077, 1078, 1079, 1080, 1100, 1104, 1143, 1144, 1145, 1146];

    public static void Run(Action<World, BattleCreatorManager, MakerWindow> body, int mapId = -1, PrefabMapData? record = null,
        Action<World>? before = null, int width = ScreenService.DefaultWidth, int height = ScreenService.DefaultHeight,
        Table_Language[]? language = null) => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        CoroutineManager.Initialize();
        ConfigReader.configData = TestTables.Make();
        TempStoreManager.Instance.Init();
        // language rows are taken only before the player controller leaves its login stage
        LanguageConfigModel.RegisterAll(language ?? [.. words.Select(static id => new Table_Language { id = id, simpChinese = "编辑器" + id, english = "editor " + id })]);
        PlayerCtr.Instance.Init();
        // the save the game keeps from its start, which a map saved in the editor goes into
        GameSave.Init(null);
        GameSave.RegisterData(PlayerCtr.Instance);
        GlobalConfig.CurGameVersion = GameVersion.Pixel;
        BattleResManager.Instance.Init();
        world.GetService<ScreenService>().SetSize(width, height);
        UIRoot.Init();
        BattleObjManager.EnsureMainCamera();
        before?.Invoke(world);
        if (record is null)
        {
            Util.EnterEditLvl(mapId);
        }
        else
        {
            Util.EnterEditLel(record);
        }
        world.Step(Frame);
        var host = BattleCreatorManager.Instance;
        var window = (MakerWindow)WindowManager.Instance.GetWinsByName(WindowName.MakerWindow)!;
        body(world, host, window);
    });

    public static Tilemap Map(BattleCreatorManager host, TilemapName name) => host.tilemaps[name];

    /// <summary>The screen point of a cell's centre through the main camera, after the camera has settled on the focus point.</summary>
    public static Vector2 ScreenOf(Vector3Int cell)
    {
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(cell.X * 2, cell.Y * 2, 0));
        return new Vector2(p.X, p.Y);
    }

    public static void StepFrames(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }

    /// <summary>Counts the entries of a layer in a record, by name.</summary>
    public static int Count(PrefabMapData record, TilemapName map, string name) =>
        record.tilemapDatas!.Single(t => t.mapName == map.ToString()).tiles!.Count(t => t.guidForBuildable == name);
}
