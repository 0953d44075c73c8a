using System.Numerics;
using VaultRunner.Engine;
using Xunit.Abstractions;

namespace VaultRunner.Tests.Battle;

/// <summary>
/// A level opens with its end point, its hazards and the hero on the screen and clear of the HUD
/// along the top, and with its whole board when the board fits there. What must show comes from
/// the level file's cells and the HUD's rectangles as laid out on the screen.
/// </summary>
public sealed class OpeningFrameTests(ITestOutputHelper output)
{
    // the HUD's pieces along the top of the screen
    private static readonly string[] topPieces = ["TopRoot", "Setting"];

    public static TheoryData<int, bool, int, int> Openings()
    {
        var data = new TheoryData<int, bool, int, int>();
        foreach (var (w, h) in new[] { (1080, 1920), (450, 800) })
        {
            foreach (var level in new[] { 4, 5, 6, 7 })
            {
                data.Add(level, false, w, h);
            }
            data.Add(139, true, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Openings))]
    public void ALevelOpensWithItsEndPointAndHazardsClearOfTheHud(int level, bool locked, int width, int height) => BattleWorld.Run(world =>
    {
        world.GetService<ScreenService>().SetSize(width, height);
        UIRoot.Init();
        var type = locked ? BattleDataManager.PlayType.LockCamera : BattleDataManager.PlayType.Normal;
        BattleDataManager.Instance.Init(new BattleInitData(level, false, null), type);
        var manager = BattleObjManager.Instance;
        var built = false;
        manager.Init(-1, null, () => built = true);
        BattleWorld.StepUntil(world, () => built);
        manager.SubInit();
        var record = MapReader.gameLvlsMapData!.Single(r => r.prefabName == "LvlPrefab_" + level);
        var cells = (string map, Func<TileInfo, bool> pick) => record.tilemapDatas!.Where(m => m.mapName == map).SelectMany(static m => m.tiles!).Where(pick).Select(static t => (t.position![0], t.position![1])).ToList();
        var ends = cells(nameof(TilemapName.InterActMap), static t => t.guidForBuildable == "EndPoint");
        var hazards = cells(nameof(TilemapName.TrapActMap), static _ => true).Concat(cells(nameof(TilemapName.MonsterMap), static _ => true)).ToList();
        var walls = cells(nameof(TilemapName.Wallmap22), static _ => true);
        Assert.NotEmpty(ends);

        world.StepFrames(1);
        Look("the first frame");
        BattleWorld.StepUntil(world, () => manager.heroCtr is { LockMove: false } && WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) is { transform.SceneObject.ActiveSelf: true });
        Look("the start of play");

        void Look(string when)
        {
            var camera = Camera.Main!;
            var hud = WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow)!.transform!;
            Span<Vector3> corners = stackalloc Vector3[4];
            var openTop = (float)height;
            foreach (var piece in topPieces)
            {
                ((RectTransform)hud.Find(piece)!).GetWorldCorners(corners);
                openTop = Math.Min(openTop, corners[0].Y);
            }
            Assert.True(openTop < height, "the HUD lays out a band along the top");
            var hero = manager.heroCtr!.Transform.Position;
            var heroCell = ((int)MathF.Round(hero.X / 2), (int)MathF.Round(hero.Y / 2));
            foreach (var (what, list) in new[] { ("end point", ends), ("hazard", hazards), ("hero", [heroCell]) })
            {
                foreach (var cell in list)
                {
                    var (low, high) = OnScreen(camera, cell);
                    output.WriteLine($"{when}: {what} ({cell.Item1}, {cell.Item2}) at {low} .. {high}, open below {openTop}");
                    Assert.True(low.X >= -0.5f && high.X <= width + 0.5f && low.Y >= -0.5f && high.Y <= openTop + 0.5f,
                        $"level {level} at {width}×{height}, {when}: the {what} in cell ({cell.Item1}, {cell.Item2}) spans screen {low} .. {high}, outside 0..{width} × 0..{openTop} (below the HUD)");
                }
            }
            var boardLow = new Vector2(walls.Min(static c => c.Item1), walls.Min(static c => c.Item2));
            var boardHigh = new Vector2(walls.Max(static c => c.Item1), walls.Max(static c => c.Item2));
            // the board's extent in screen pixels, from its cell counts and the pixels per unit
            var perUnit = height / (2 * camera.OrthographicSize);
            var boardSize = (boardHigh - boardLow + Vector2.One) * 2 * perUnit;
            if (boardSize.X <= width && boardSize.Y <= openTop)
            {
                var (low, _) = OnScreen(camera, ((int)boardLow.X, (int)boardLow.Y));
                var (_, high) = OnScreen(camera, ((int)boardHigh.X, (int)boardHigh.Y));
                Assert.True(low.X >= -0.5f && high.X <= width + 0.5f && low.Y >= -0.5f && high.Y <= openTop + 0.5f,
                    $"level {level} at {width}×{height}, {when}: the board, {boardSize.X}×{boardSize.Y} px, spans screen {low} .. {high}, outside 0..{width} × 0..{openTop} though it fits");
            }
        }
    });

    /// <summary>
    /// The opening's framing is for the opening: once the hero dashes, the camera, which follows it
    /// with no dead zone, eases back to hold it at the screen's centre, so on a board taller than
    /// the screen the hero never rides along its edge under the HUD.
    /// </summary>
    [Theory]
    [InlineData(7, 1080, 1920)]
    [InlineData(6, 450, 800)]
    public void AfterTheFirstDashTheViewCentresTheHeroAgain(int level, int width, int height) => BattleWorld.Run(world =>
    {
        world.GetService<ScreenService>().SetSize(width, height);
        UIRoot.Init();
        BattleDataManager.Instance.Init(new BattleInitData(level, false, null), BattleDataManager.PlayType.Normal);
        var manager = BattleObjManager.Instance;
        var built = false;
        manager.Init(-1, null, () => built = true);
        BattleWorld.StepUntil(world, () => built);
        manager.SubInit();
        BattleWorld.StepUntil(world, () => manager.heroCtr is { LockMove: false } && WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) is { transform.SceneObject.ActiveSelf: true });
        var hero = manager.heroCtr!.Transform;
        var spawn = hero.Position;
        var (openingLow, openingHigh) = OnScreen(Camera.Main!, ((int)MathF.Round(spawn.X / 2), (int)MathF.Round(spawn.Y / 2)));
        var openingCentre = (openingLow + openingHigh) / 2;
        Assert.True(Vector2.Distance(openingCentre, new Vector2(width / 2f, height / 2f)) > 2 * height / 100f,
            $"level {level} at {width}×{height} opens with its hero off the screen's centre (at {openingCentre}), so the case shows the view coming back");
        foreach (var way in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX })
        {
            BattleWorld.Swipe(way);
            world.StepFrames(10);
            if (Vector3.DistanceSquared(hero.Position, spawn) > 0.01f)
            {
                break;
            }
        }
        Assert.True(Vector3.DistanceSquared(hero.Position, spawn) > 0.01f, "the hero dashed one way or another from its spawn");
        // the dash's end, then a second for the camera's easing (0.15 s to settle)
        var last = hero.Position;
        BattleWorld.StepUntil(world, () => { var moved = hero.Position != last; last = hero.Position; return !moved; });
        world.StepFrames(60);
        var (low, high) = OnScreen(Camera.Main!, ((int)MathF.Round(hero.Position.X / 2), (int)MathF.Round(hero.Position.Y / 2)));
        var centre = (low + high) / 2;
        Assert.True(Vector2.Distance(centre, new Vector2(width / 2f, height / 2f)) <= 2,
            $"level {level} at {width}×{height}: a second after the first dash the hero stands at {centre} on the screen, not at its centre");
    });

    /// <summary>The screen box of a cell (cells are 2 units wide, centred on even coordinates).</summary>
    private static (Vector2 Low, Vector2 High) OnScreen(Camera camera, (int X, int Y) cell)
    {
        var centre = BattleWorld.Centre(cell.X, cell.Y);
        var low = camera.WorldToScreenPoint(centre - new Vector3(1, 1, 0));
        var high = camera.WorldToScreenPoint(centre + new Vector3(1, 1, 0));
        return (new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
    }
}
