using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.PopupWorld;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A copy or a retry ends the level before its map is fetched; when the map then does not come,
/// the player is left on the home window with the community browser, a retry has cost no energy,
/// and a video watched for a copy pays for the next copy of the same map.
/// </summary>
public class CopyAndRetryFailureTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var step in new[] { "copy", "retry" })
        {
            foreach (var failure in new[] { "transfer", "refused", "not json", "garbage map", "not logged in" })
            {
                data.Add(step, failure);
            }
        }
        return data;
    }

    private static WebReply Failing(string failure) => failure switch
    {
        "transfer" => WebReply.Failure("connection reset"),
        "refused" => MapReply("", code: "7"),
        "not json" => WebReply.Ok("<html>busy</html>"),
        _ => MapReply(GameTools.AESEncrypt("{\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[{\"position\":[99,0,0]}]}]}", GlobalConfig.DefaultMapKey)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMapThatDoesNotArriveLeavesTheBrowserOverTheHomeWindow(string step, string failure)
    {
        var failing = false;
        var good = MapReply(CommunityMapText.Write(CommunityMapTextTests.EditorMap(), GlobalConfig.DefaultMapKey));
        var backend = Backend_().On("V3_User_getMapInfo", _ => failing ? Failing(failure) : good);
        Run(backend, w =>
        {
            w.PlayMap();
            w.ReadyVideo();
            var energy = Player.Energy;
            var window = Open(WindowName.EditorLevelFailWindow);
            w.World.StepFrames(2);
            failing = true;
            if (failure == "not logged in")
            {
                AccountManager.Instance.Init();
            }
            if (step == "copy")
            {
                w.Tap(window, "Button-Copy");
                w.World.StepFrames(30);
                w.WatchVideo();
            }
            else
            {
                w.Tap(window, "Button-Retry");
            }
            w.World.StepUntil(() => Shown(WindowName.StickWindow) && Shown(WindowName.MainEditorWindow), "the home window and the browser");
            w.World.StepFrames(90);
            Assert.False(Waiting);
            Assert.False(HudShows);
            Assert.False(LevelBuilt);
            Assert.False(Shown(WindowName.EditorLevelFailWindow));
            Assert.Single(w.Browser.openings);
            Assert.Equal(energy, Player.Energy); // a failed retry costs nothing
            Assert.Null(BattleCreatorManager.Instance.continouMapData);
            Assert.NotEqual(BattleDataManager.PlayType.Edit, BattleDataManager.Instance.curPlayType);
            Assert.Equal(failure == "not logged in" ? 1 : 2, w.CallsOf("V3_User_getMapInfo").Count);
            if (step == "retry" || failure == "not logged in")
            {
                return;
            }

            // the same map played again: its copy needs no second video and this time it comes
            failing = false;
            w.PlayMap();
            window = Open(WindowName.EditorLevelSuccessWindow);
            w.World.StepFrames(2);
            w.Tap(window, "Button-Copy");
            Assert.False(w.VideoShowing);
            w.World.StepUntil(() => BattleCreatorManager.Instance.continouMapData is not null, "the copy in the editor");
            Assert.Equal(MapId, BattleCreatorManager.Instance.continouMapData!.copyId);
            Assert.False(WatchedVideoCredit.Has(WatchedVideoCredit.Copy(MapId))); // spent on the copy that came
        });
    }

    [Fact]
    public void AVideoCreditBelongsToItsMapAlone() => Run(Backend_(), w =>
    {
        WatchedVideoCredit.Grant(WatchedVideoCredit.Copy(8));
        w.PlayMap();
        w.ReadyVideo();
        var window = Open(WindowName.EditorLevelFailWindow);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Copy");
        w.World.StepFrames(30);
        Assert.True(w.VideoShowing); // map 31 has no credit of its own
        Assert.True(Shown(WindowName.EditorLevelFailWindow));
        Assert.True(WatchedVideoCredit.Has(WatchedVideoCredit.Copy(8)));
    });
}
