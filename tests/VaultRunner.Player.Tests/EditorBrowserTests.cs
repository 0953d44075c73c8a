using VaultRunner.Engine;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>The level editor in headless Chromium: a small map drawn with the mouse and saved.</summary>
public class EditorBrowserTests
{
    [ChromiumFact]
    public async Task AMapDrawnWithTheMouseInThePageIsSavedAsALocalMap()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(AMapDrawnWithTheMouseInThePageIsSavedAsALocalMap)));
        var errorsBefore = await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error).Length);
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await DrawSpawnAndEnd(play, 12);
        Assert.Null(await play.Read(() => BattleCreatorManager.Instance.TestPlayRefusal()));

        await play.Tap(WindowName.MakerWindow, "Btn_Save");
        await play.Until(() => PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.Count == 1, "the saved local map");
        var (spawns, ends, thumb) = await play.Read(() =>
        {
            var record = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[BattleCreatorManager.Instance.continousMapId];
            int Count(string map, string name) => record.tilemapDatas!.Single(t => t.mapName == map).tiles!.Count(t => t.guidForBuildable == name);
            return (Count("StaticMap", "SpawnPoint"), Count("InterActMap", "EndPoint"), record.mapTex?.Length ?? 0);
        });
        Assert.Equal((1, 1), (spawns, ends));
        Assert.True(thumb > 0);
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
        await play.Shot("saved");
    }
}
