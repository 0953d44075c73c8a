using System.Numerics;
using System.Text.RegularExpressions;
using VaultRunner.Engine;
using VaultRunner.Formats;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Community maps between two players, each in a page of their own with their own data folder,
/// by the mouse alone: one draws a map in the editor, wins its test play and uploads it, finds it
/// among their maps and plays it from there; the other finds it in the newest maps, plays it and
/// likes it, and the like shows in the author's list.
/// </summary>
public partial class CommunityBrowserTests
{
    [GeneratedRegex(@"backend stand-in at (http://\S+)")]
    private static partial Regex BackendLine();

    [ChromiumFact]
    public async Task AMapDrawnAndUploadedIsInMyMapsIsPlayedFromThereAndIsLikedFromASecondPlayersPage()
    {
        var shots = ShotFolder(nameof(AMapDrawnAndUploadedIsInMyMapsIsPlayedFromThereAndIsLikedFromASecondPlayersPage));
        await using var author = await InPage.OpenAsync(Path.Combine(shots, "author"));
        string? backend = null;
        await Eventually.True(() => (backend = author.Server.Log.Lines.Select(l => BackendLine().Match(l.text)).FirstOrDefault(m => m.Success)?.Groups[1].Value) is not null,
            "the first player's backend running");
        await using var other = await InPage.OpenAsync(Path.Combine(shots, "other"), "--backend", backend!);
        var errorsBefore = await author.Read(() => World.Current.Log.TextsOf(LogLevel.Error).Length);

        // the author: the community browser, its templates page, a blank map in the editor
        await author.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await author.Shot("browser");
        await author.Tap(WindowName.MainEditorWindow, "BtnDesign");
        await author.Tap(WindowName.MainEditorWindow, "BtnDesignSelf");
        await author.Until(() => Shown(WindowName.MakerWindow), "the editor on a blank map");
        await DrawSpawnAndEnd(author, 13);
        await author.Shot("drawn");

        // its test play is won by one swipe left, and the finish window offers the upload for a video
        await author.Tap(WindowName.MakerWindow, "Btn_Play");
        await author.Until(HeroReady, "the hero free in the test play");
        await author.Swipe("left");
        await author.Until(() => Shown(WindowName.EditorFinishWindow), "the upload offer after the test play's win");
        await author.Shot("finish");
        await author.Tap(WindowName.EditorFinishWindow, "Button-Confirm");
        await author.WatchVideo();
        await author.Until(() => Shown(WindowName.MainEditorWindow) && Shown(WindowName.StickWindow) && !Shown(WindowName.MakerWindow),
            "the browser over the home window after the upload");
        Assert.Equal(0, await author.Read(() => PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.Count));

        // the author's maps list the uploaded map; its row plays it
        await author.Tap(WindowName.MainEditorWindow, "BtnMy");
        await author.Until(() => UploadedRows().Length == 1, "the uploaded map among the player's maps");
        var mapId = await author.Read(() => UploadedRows()[0].MapId);
        await author.Shot("my-maps");
        var energy = await author.Read(() => PlayerCtr.Instance.CurPlayer!.Energy);
        await author.TapAt(() => RowBg(UploadedRows().FirstOrDefault()), "the uploaded map's row");
        await WinTheMap(author);
        Assert.Equal(energy - 2, await author.Read(() => PlayerCtr.Instance.CurPlayer!.Energy));
        await author.Shot("won-own-map");
        await author.Tap(WindowName.EditorLevelSuccessWindow, "Button-Cancel");
        await author.Until(() => Shown(WindowName.MainEditorWindow) && Shown(WindowName.StickWindow), "back in the browser, on its first page");

        // the second player: the newest maps, the author's map played and liked
        await other.TapUntil(() => Shown(WindowName.MainEditorWindow), "the second player's browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await other.Tap(WindowName.MainEditorWindow, "Toggle_zx");
        await other.Until(() => DesignRow(mapId) is not null, "the author's map among the newest");
        await other.Shot("newest");
        await other.TapAt(() => RowBg(DesignRow(mapId)), "the author's map's row");
        await WinTheMap(other);
        await other.Tap(WindowName.EditorLevelSuccessWindow, "Button-Confirm");
        await other.Until(() => TipShows(L.G(1064)), "the like taken");
        await other.Shot("liked");

        // the author sees one like and two plays, one won, on the map's row
        await author.Tap(WindowName.MainEditorWindow, "BtnMy");
        await author.Until(() => UploadedRows() is [var mine] && RowText(mine, "AgreeCount") == "1", "the like in the author's list");
        var (times, wins) = await author.Read(() => (RowText(UploadedRows()[0], "Times")[L.G(1072).Length..], RowText(UploadedRows()[0], "Success")[L.G(1071).Length..]));
        Assert.Equal(("2", "2"), (times, wins));
        Assert.Empty(await author.Read(() => World.Current.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
    }

    /// <summary>From a row's tap: the map fetched, its level started for energy, won by one swipe left.</summary>
    private static async Task WinTheMap(InPage play)
    {
        await play.Until(() => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EditPlay && HeroReady(), "the community map's level");
        await play.Swipe("left");
        await play.Until(() => Shown(WindowName.EditorLevelSuccessWindow), "the success popup");
    }

    /// <summary>The level has shown its HUD, so the hero is out of the door and free.</summary>
    private static bool HeroReady() =>
        Opened(WindowName.InBattleWindow)?.transform?.SceneObject.ActiveInHierarchy == true && BattleObjManager.Instance.heroCtr is { LockMove: false };

    private static EditorMyLevelItem[] UploadedRows() =>
        Opened(WindowName.MainEditorWindow)?.transform?.SceneObject.GetComponentsInChildren<EditorMyLevelItem>()
            .Where(r => r.SceneObject.ActiveInHierarchy && r.MapStatus != MapStatus.Local).ToArray() ?? [];

    private static EditorDesignItem? DesignRow(int mapId) =>
        Opened(WindowName.MainEditorWindow)?.transform?.SceneObject.GetComponentsInChildren<EditorDesignItem>()
            .FirstOrDefault(r => r.SceneObject.ActiveInHierarchy && r.MapId == mapId);

    /// <summary>The middle of a row's own click area while it is in the list's view.</summary>
    private static Vector2? RowBg(Component? row)
    {
        if (row is null || FindShown(row.Transform, "Bg") is not RectTransform bg)
        {
            return null;
        }
        var at = Middle(bg);
        return at.Y is > 0.1f and < 0.9f ? at : null;
    }

    private static string RowText(Component row, string name) => FindShown(row.Transform, name)?.SceneObject.GetComponent<Text>()?.Value ?? "";

    private static bool TipShows(string text) =>
        Tips.Instance.newTips is { } tip && EngineObject.IsAlive(tip) && tip.ActiveInHierarchy
        && tip.GetComponentsInChildren<Text>().Any(t => t.Value == text);
}
