/*
 * Checks that the templates and resources a battle loads by path hold the children, components,
 * tags and layers the tests name. The tests run in a world from BattleWorld.Run, which has
 * BattleResManager ready before the body starts, so brushes and effects can be read at once. Make
 * turns a resource path into an instance, and the assertions then walk that instance with Find and
 * GetComponent. Two of the tests end by reading the world's log, so an error or warning written
 * while loading or instantiating fails them even when the objects look right.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class BattleTemplateTests
{
    /// <summary>
    /// Asserts on the loaded template before instantiating it, so a wrong path fails with that path
    /// in the message.
    /// </summary>
    private static SceneObject Make(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        Assert.True(template is not null, $"template \"{path}\" is missing");
        return EngineObject.Instantiate(template!);
    }

    /// <summary>
    /// Ties the level template to the TilemapName enum and to the child names looked up directly
    /// under the level's root.
    /// </summary>
    [Fact]
    public void TheLevelTemplateHoldsTheGridWithEveryTilemapInOrderAndTheEditorsChildren() => BattleWorld.Run(world =>
    {
        var level = Make(BattleResManager.LevelTemplatePath).Transform;
        var grid = level.Find("Grid22")!;
        Assert.NotNull(grid.GetComponent<Grid>());
        // Enum.GetNames lists names in order of value, so this compares order as well as content:
        // a renamed, added or moved child of Grid22 fails, and so does a new enum member without
        // its tilemap.
        Assert.Equal(Enum.GetNames<TilemapName>(), grid.Children.Select(static c => c.SceneObject.Name));
        Assert.All(grid.Children, static c => Assert.NotNull(c.GetComponent<TilemapRenderer>()));
        foreach (var name in new[] { "EyeOn", "Manager", "EditFocusPoint", "SimpleEditTool", "SimpleEditToolSub", "ArrowLine" })
        {
            Assert.NotNull(level.Find(name));
        }
        var walls = grid.Find("Wallmap22")!;
        Assert.Equal((GameLayers.Obstacle, GameLayers.WallTag), (LayerMask.LayerToName(walls.SceneObject.Layer), walls.SceneObject.Tag));
        Assert.NotNull(walls.GetComponent<TilemapCollider>());
        Assert.NotNull(walls.GetComponent<StaticWall>());
        // a cell's centre falls on even world coordinates
        Assert.Equal(new System.Numerics.Vector3(6, 8, 0), grid.GetComponent<Grid>()!.GetCellCenterWorld(new Vector3Int(3, 4)));
    });

    [Fact]
    public void EveryHeroSkinCarriesThePartsTheDashLooksUp() => BattleWorld.Run(world =>
    {
        // The two-digit format gives Character00 to Character14. A new skin needs this bound, the
        // range below and the expected count of distinct sprites raised together.
        for (var skin = 0; skin < 15; skin++)
        {
            var hero = Make($"Prefab/Character{skin:00}").Transform;
            Assert.NotNull(hero.GetComponent<HeroCtr>());
            Assert.NotNull(hero.GetComponent<BoxCollider>());
            Assert.Equal(GameLayers.PlayerBodyTag, hero.SceneObject.Tag);
            // Paths are relative to the hero's root, with a slash for each step down, so moving a
            // part under another parent breaks the lookup even if its name stays.
            foreach (var path in new[] { "MainRoot/SpriteRoot", "MainRoot/EffectRootHor", "MainRoot/EffectRootVer", "MainRoot/LogicRoot", "MainRoot/ScoutPoint", "Inter" })
            {
                Assert.NotNull(hero.Find(path));
            }
            Assert.NotNull(hero.Find("MainRoot/SpriteRoot/chaSpr")!.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.NotNull(hero.Find("MainRoot/SpriteRoot")!.GetComponent<Animator>());
            var foot = hero.Find("MainRoot/LogicRoot/Foot")!;
            Assert.Equal((GameLayers.Player, GameLayers.PlayerFootTag), (LayerMask.LayerToName(foot.SceneObject.Layer), foot.SceneObject.Tag));
            Assert.NotNull(foot.GetComponent<HeroFoot>());
            Assert.Equal(GameLayers.PlayerInterTag, hero.Find("Inter")!.SceneObject.Tag);
            Assert.NotNull(hero.Find("MainRoot/DistancePoint"));
        }
        var sprites = Enumerable.Range(0, 15).Select(static s => Resources.Load<Sprite>($"InGameSprite/Character{s:00}")!.Texture.GetRawTextureData()).ToList();
        // Arrays compare by reference, so Distinct on the raw bytes would give 15 even for equal
        // pictures. As Base64 strings they compare by content, and two skins sharing the same
        // pixels bring the count below 15.
        Assert.Equal(15, sprites.Select(Convert.ToBase64String).Distinct().Count());
    });

    /// <summary>
    /// Goes through the whole brush table. The dictionary key is the name that level records use,
    /// so it must match the prefab's own name.
    /// </summary>
    [Fact]
    public void EveryBrushPlacesATemplateOfItsNameWithTheComponentsTheLevelLooksFor() => BattleWorld.Run(world =>
    {
        var brushes = BattleResManager.Instance.guidToPrefabTile;
        // Pins the size of the brush table: adding or removing a brush means changing this number,
        // and the component table below if the brush has a component to look for.
        Assert.Equal(29, brushes.Count);
        var components = new Dictionary<string, Type>
        {
            ["Bean"] = typeof(Bean),
            ["Coin"] = typeof(Coin),
            ["Star"] = typeof(Star),
            ["Barrier"] = typeof(Barrier),
            ["RefreshBarrier"] = typeof(RefreshBarrier),
            ["CheckPoint"] = typeof(CheckPoint),
            ["EndPoint"] = typeof(EndPoint),
            ["Ladder"] = typeof(Ladder),
            ["Portal"] = typeof(Portal),
            ["Spring"] = typeof(Spring),
            ["Shield"] = typeof(Shield),
            ["Magnet"] = typeof(Magnet),
            ["Bean2Coin"] = typeof(Bean2Coin),
            ["PuffyTrap"] = typeof(Puffy),
            ["ToggleStingTrap0"] = typeof(TriggerStingTrap),
            ["ToggleStingTrap1"] = typeof(TriggerStingTrap),
            ["NormalStingTrap"] = typeof(NormalStingTrap),
            ["Bat"] = typeof(Bat),
            ["Eye"] = typeof(TrackEye),
            ["Eye_1"] = typeof(TrackEye),
            ["Eye_2"] = typeof(TrackEye),
            ["Eye_3"] = typeof(TrackEye),
            ["SpawnPoint"] = typeof(SpawnPoint),
            ["SpawnPoint_Text"] = typeof(SpawnPoint),
            ["Pi"] = typeof(Pi),
            ["Shi"] = typeof(Shi),
            ["Po"] = typeof(Po),
        };
        foreach (var (name, brush) in brushes)
        {
            Assert.Equal(name, brush.Prefab!.Name);
            Assert.NotNull(brush.Category);
            var placed = EngineObject.Instantiate(brush.Prefab).Transform;
            // A brush without an entry in the table gets only the name and category checks.
            // ArrowTrap is such a one: its Arrow sits on a child, not on the root, and is checked
            // after the loop.
            if (components.TryGetValue(name, out var type))
            {
                Assert.True(placed.SceneObject.GetComponent(type) is not null, $"{name} has no {type.Name}");
            }
        }
        Assert.NotNull(EngineObject.Instantiate(brushes["ArrowTrap"].Prefab!).Transform.Find("ArrowBullet")!.GetComponent<Arrow>());
        Assert.NotNull(EngineObject.Instantiate(brushes["Eye"].Prefab!).Transform.Find("Trigger"));
        // Counts direct children only, so an extra helper object directly under the portal's root
        // would fail here.
        Assert.Equal(2, EngineObject.Instantiate(brushes["Portal"].Prefab!).Transform.ChildCount);
        Assert.NotNull(EngineObject.Instantiate(brushes["SpawnPoint"].Prefab!).GetComponent<Animator>());
        Assert.NotNull(EngineObject.Instantiate(brushes["EndPoint"].Prefab!).GetComponent<AudioSource>()!.Clip);
        Assert.NotNull(BattleResManager.Instance.guidToTileBase["NormalWall"]);
        Assert.NotNull(Resources.Load<BuildingObjectBase>(BattleObjManager.OutlineWallPath)!.TileBase);
        // Read last, so the log covers the loading and instantiating of all brushes above.
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        Assert.Empty(world.Log.TextsOf(LogLevel.Warning));
    });

    [Fact]
    public void TheFlashWaterCameraAndEffectsExist() => BattleWorld.Run(world =>
    {
        // The flash template must start fully transparent; only its alpha is compared, so its
        // colour may change freely.
        Assert.Equal(0, Make(BattleObjManager.BlingPath).GetComponent<SpriteRenderer>()!.Color.A);
        Assert.NotNull(Make(BattleObjManager.WaterPath).GetComponent<Water>());
        var camera = Make(BattleObjManager.MainCameraPath);
        Assert.Equal(Camera.MainCameraTag, camera.Tag);
        Assert.NotNull(camera.GetComponent<PixelPerfectCamera>());
        // The virtual camera is taken by position, so it has to stay the first child of the main
        // camera, and its name must equal the constant in Util.
        Assert.NotNull(camera.Transform.GetChild(0).GetComponent<VirtualCamera>());
        Assert.Equal(Util.VirtualCameraName, camera.Transform.GetChild(0).SceneObject.Name);
        foreach (var effect in new[] { "DeathEffect", "ShieldEffect", "StumpEffect", "FinishHitEffect", "StarHitEffect", "CombineEffect" })
        {
            // Effects are asked for by bare name within the Effect class, not by a full resource
            // path.
            Assert.NotNull(BattleResManager.Instance.LoadRes<SceneObject>(BattleResClass.Effect, effect));
        }
        // Going through windowPath checks two things at once: that the window has a path in the
        // table and that a template lies at that path.
        Assert.NotNull(Resources.Load<SceneObject>(GlobalConfig.windowPath[WindowName.InBattleWindow]));
        Assert.NotNull(Resources.Load<SceneObject>(GlobalConfig.windowPath[WindowName.LevelStartWindow]));
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        Assert.Empty(world.Log.TextsOf(LogLevel.Warning));
    });
}
