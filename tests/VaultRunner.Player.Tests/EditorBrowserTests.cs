using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>The level editor in headless Chromium: a small map drawn with the mouse and saved.</summary>
public class EditorBrowserTests
{
    [ChromiumFact]
    public async Task AMapDrawnWithTheMouseInThePageIsSavedAsALocalMap()
    {
        await using var server = await PlayerServer.StartAsync(new VaultRunnerGame.Factory());
        await using var browser = await HeadlessChromium.LaunchAsync();
        var page = await browser.Context.NewPageAsync();
        await page.GotoAsync(server.Url + "/");
        await Eventually.True(() => server.Sessions.All.Count() == 1, "a game session");
        var session = Assert.Single(server.Sessions.All);
        await Eventually.True(() => session.Inspect(w => WindowManager.Instance.GetWinsByName(WindowName.StickWindow) is not null), "the home window");
        var errorsBefore = await session.Inspect(w => w.Log.TextsOf(LogLevel.Error).Length);
        await session.Inspect(w => Util.EnterEditLvl(-1));
        await Eventually.True(() => session.Inspect(w => WindowManager.Instance.GetWinsByName(WindowName.MakerWindow) is { visible: true }), "the editor");
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        var (width, height) = await session.Inspect(w => (Screen.Width, Screen.Height));

        // screen pixels (origin lower left) to the page's coordinates; the button is held over a frame boundary and no longer: a tap is a short press in real time
        async Task Click(Vector2 at)
        {
            await page.Mouse.MoveAsync(box.X + at.X / width * box.Width, box.Y + (height - at.Y) / height * box.Height);
            await page.Mouse.DownAsync();
            var down = await session.Inspect(w => w.Time.FrameCount);
            await Eventually.True(() => session.Inspect(w => w.Time.FrameCount > down), "a frame with the button held");
            await page.Mouse.UpAsync();
        }

        Task<Vector2> Widget(Func<MakerWindow, Transform?> find) => session.Inspect(w =>
        {
            var window = (MakerWindow)WindowManager.Instance.GetWinsByName(WindowName.MakerWindow)!;
            Span<Vector3> c = stackalloc Vector3[4];
            ((RectTransform)find(window)!).GetWorldCorners(c);
            return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        });

        Task<Vector2> Cell(int x, int y) => session.Inspect(w =>
        {
            var p = Camera.Main!.WorldToScreenPoint(new Vector3(2 * x, 2 * y, 0));
            return new Vector2(p.X, p.Y);
        });

        Task<bool> Placed(TilemapName map, int x, int y) => session.Inspect(w =>
            Util.GetPrefabTile(BattleCreatorManager.Instance.tilemaps[map].Transform, new Vector3Int(x, y, 0)) is not null);

        await Eventually.True(async () => (await Cell(16, 16)).X is > 200 and < 340, "the camera on the middle of the map");
        var entries = new[] { ("SpawnPoint", TilemapName.StaticMap, 16, 14), ("EndPoint", TilemapName.InterActMap, 12, 13) };
        foreach (var (entry, map, x, y) in entries)
        {
            await Click(await Widget(w => w.BaseAssetEntries.Single(e => e.Name == entry).Transform));
            await Eventually.True(() => session.Inspect(w => BattleCreatorManager.Instance.CurEditMode == EditMode.Draw), "draw mode after a palette pick");
            await Click(await Cell(x, y));
            await Eventually.True(() => Placed(map, x, y), entry + " on the map");
        }
        Assert.Null(await session.Inspect(w => BattleCreatorManager.Instance.TestPlayRefusal()));

        await Click(await Widget(w => w.saveBtn!.Transform));
        await Eventually.True(() => session.Inspect(w => PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.Count == 1), "the saved local map");
        var (spawns, ends, thumb) = await session.Inspect(w =>
        {
            var record = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[BattleCreatorManager.Instance.continousMapId];
            int Count(string map, string name) => record.tilemapDatas!.Single(t => t.mapName == map).tiles!.Count(t => t.guidForBuildable == name);
            return (Count("StaticMap", "SpawnPoint"), Count("InterActMap", "EndPoint"), record.mapTex?.Length ?? 0);
        });
        Assert.Equal((1, 1), (spawns, ends));
        Assert.True(thumb > 0);
        Assert.Empty(await session.Inspect(w => w.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
    }
}
