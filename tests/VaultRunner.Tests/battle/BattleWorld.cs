using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Data;

namespace VaultRunner.Tests.Battle;

/// <summary>
/// A fresh game world for one battle test: the routine runner, the small table set and its texts, a new player,
/// the art edition, the battle layers and the battle resources ready, on the repository's resources.
/// Levels are drawn as character grids: '#' a wall, 'S' the spawn door (the hero starts below it),
/// 'E' the end point, 'o' a bean, 'c' a coin, '*' a star, 'K' a check point; the bottom row is cell row 0.
/// </summary>
internal static class BattleWorld
{
    public static void Run(Action<World> body, GameVersion edition = GameVersion.Pixel, string? packaged = null)
    {
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, PackagedDataPath = packaged }, world =>
        {
            CoroutineManager.Initialize();
            ConfigReader.configData = TestTables.Make();
            // the texts of the windows a battle opens (registered while the player record is at its login stage)
            LanguageConfigModel.RegisterAll(ConfigReader.configData.Table_Language);
            TempStoreManager.Instance.Init();
            PlayerCtr.Instance.Init();
            GlobalConfig.CurGameVersion = edition;
            BattleResManager.Instance.Init();
            body(world);
        });
    }

    private static readonly Dictionary<char, (TilemapName Map, string Name)> objects = new()
    {
        ['S'] = (TilemapName.StaticMap, "SpawnPoint"),
        ['E'] = (TilemapName.InterActMap, "EndPoint"),
        ['o'] = (TilemapName.InterActMap, "Bean"),
        ['c'] = (TilemapName.InterActMap, "Coin"),
        ['*'] = (TilemapName.InterActMap, "Star"),
        ['K'] = (TilemapName.InterActMap, "CheckPoint"),
    };

    public static PrefabMapData Record(string name, params string[] rows)
    {
        var maps = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        for (var r = 0; r < rows.Length; r++)
        {
            var y = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                var c = rows[r][x];
                if (c == '#')
                {
                    maps[(int)TilemapName.Wallmap22].tiles!.Add(new TileInfo((x, y, 0), Vector3.Zero, "NormalWall", true));
                }
                else if (objects.TryGetValue(c, out var o))
                {
                    maps[(int)o.Map].tiles!.Add(new TileInfo((x, y, 0), Vector3.Zero, o.Name, false));
                }
            }
        }
        return new PrefabMapData(name, maps, null);
    }

    /// <summary>Builds the record as a given map in the normal play type, starts the battle proper and waits for the hero to be free.</summary>
    public static HeroCtr Play(World world, PrefabMapData record, BattleDataManager.PlayType type = BattleDataManager.PlayType.Normal, int level = 1)
    {
        BattleDataManager.Instance.Init(new BattleInitData(level, false, null), type);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, record, null);
        BattleObjManager.Instance.SubInit();
        var manager = BattleObjManager.Instance;
        StepUntil(world, () => manager.heroCtr is { LockMove: false });
        return manager.heroCtr!;
    }

    /// <summary>A tilemap of a fresh copy of the level template, the fill's table made on it.</summary>
    public static Tilemap LevelMap(string name)
    {
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>(BattleResManager.LevelTemplatePath)!);
        BattleResManager.Instance.initTilemaps(level.Transform);
        return level.Transform.Find("Grid22/" + name)!.GetComponent<Tilemap>()!;
    }

    /// <summary>Waits for the level-start window and leaves it by the close button it shows, which starts the battle proper.</summary>
    public static void LeaveLevelStart(World world)
    {
        StepUntil(world, static () => WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true });
        var root = WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow)!.transform!;
        root.SceneObject.GetComponentsInChildren<Button>(false).First(static b => b.SceneObject.Name is "Btn_Close" or "Btn-Close").OnClick.Invoke();
    }

    public static void StepUntil(World world, Func<bool> done, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            world.StepFrames(1);
        }
        Assert.True(done(), "the awaited state never came");
    }

    public static void Swipe(Vector3 direction) => EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], direction, true);

    public static bool AtRest(HeroCtr hero) => hero.CanScoutMove && hero.movementPool.Count == 0 && hero.movementPoolNotHandy.Count == 0;

    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Left => new(-1, 0, 0);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);

    /// <summary>The world centre of a grid cell of the level template (cell centres on even coordinates).</summary>
    public static Vector3 Centre(int x, int y) => new(2 * x, 2 * y, 0);
}
