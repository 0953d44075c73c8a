using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// An upload from the editor on a phone's page (1,170 × 2,080 pixels), by finger: a local map busy
/// with walls and pickups opened in the editor, its test play won, and the upload after the video
/// taken by the backend, thumbnail and all.
/// </summary>
public class PhoneUploadBrowserTests
{
    private const int LocalKey = 77;

    [ChromiumFact]
    public async Task ABusyMapWonInItsTestPlayOnAPhoneIsUploadedWithItsThumbnail()
    {
        var shots = ShotFolder(nameof(ABusyMapWonInItsTestPlayOnAPhoneIsUploadedWithItsThumbnail));
        await using var play = await InPage.OpenByTouchAsync(shots, BrowserScreen.Phone);
        Assert.Equal((1170, 2080), await play.Read(() => (Screen.Width, Screen.Height)));
        var errorsBefore = await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error).Length);
        await play.Read(() =>
        {
            PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[LocalKey] = BusyMap();
            Util.EnterEditLvl(LocalKey);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor on the local map");
        await play.Shot("1-busy-map");

        // the test play: out of the door, one swipe left runs over the end point
        await play.Tap(WindowName.MakerWindow, "Btn_Play");
        await play.Until(HeroReady, "the hero free in the test play");
        await play.Swipe("left");
        await play.Until(() => Shown(WindowName.EditorFinishWindow), "the upload offer after the test play's win");
        var thumbnail = await play.Read(() => Maker().maptexture?.Length ?? 0);
        await play.Shot("2-won");

        // the upload, after its video: the browser over the home window, the local copy gone. The
        // video loads after the start-up's remote configuration, which a busy machine can hold
        // past the test play; a tap before it only tells the player the video is not ready.
        await play.Until(() => ThirdSdk.ThirdAdReward.IsReady, "a rewarded video loaded by the game");
        await play.Tap(WindowName.EditorFinishWindow, "Button-Confirm");
        await play.WatchVideo();
        await play.Until(() => Shown(WindowName.MainEditorWindow) && Shown(WindowName.StickWindow) && !Shown(WindowName.MakerWindow),
            $"the browser over the home window after the upload of a {thumbnail}-byte thumbnail");
        Assert.False(await play.Read(() => PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.ContainsKey(LocalKey)));
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
        await play.Shot("3-uploaded");
    }

    private static MakerWindow Maker() => (MakerWindow)WindowManager.Instance.GetWinsByName(WindowName.MakerWindow)!;

    private static bool HeroReady() =>
        Opened(WindowName.InBattleWindow)?.transform?.SceneObject.ActiveInHierarchy == true && BattleObjManager.Instance.heroCtr is { LockMove: false };

    /// <summary>
    /// A map of the editor's grid (its outline at 0 and 31) busy above and below a corridor: walls
    /// in every other cell, a bean, a coin or a star in the others. The corridor is row 13 over a
    /// floor on row 12, the spawn door at (16, 14) (the hero comes out on row 13), a stop at
    /// (11, 13) and the end point at (12, 13), so a swipe left wins.
    /// </summary>
    internal static PrefabMapData BusyMap()
    {
        var maps = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        void Put(TilemapName map, int x, int y, string name, bool isTile) => maps[(int)map].tiles!.Add(new TileInfo((x, y, 0), Vector3.Zero, name, isTile));
        string[] pickups = ["Bean", "Coin", "Star"];
        for (var y = 1; y <= 30; y++)
        {
            if (y is >= 11 and <= 16)
            {
                continue;
            }
            for (var x = 1; x <= 30; x++)
            {
                if ((x + y) % 2 == 0)
                {
                    Put(TilemapName.Wallmap22, x, y, "NormalWall", true);
                }
                else
                {
                    Put(TilemapName.InterActMap, x, y, pickups[(x * 7 + y * 3) % pickups.Length], false);
                }
            }
        }
        for (var x = 11; x <= 17; x++)
        {
            Put(TilemapName.Wallmap22, x, 12, "NormalWall", true);
        }
        Put(TilemapName.Wallmap22, 11, 13, "NormalWall", true);
        Put(TilemapName.StaticMap, 16, 14, "SpawnPoint", false);
        Put(TilemapName.InterActMap, 12, 13, "EndPoint", false);
        return new PrefabMapData("playerLocalMap", maps, []);
    }
}
