/*
 * Checks the success and fail popups that follow a community map. Most tests play map 31 against
 * the test backend, open a popup directly or by ending the play, and tap its buttons by name.
 * Results are read from the recorded backend calls, the windows shown, the tips and the player's
 * items. Answers arrive over later frames, so a test steps until an expected change, or steps a
 * fixed number of frames when it must show that nothing happens.
 */
using static VaultRunner.Tests.Editor.PopupWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class CommunityResultPopupTests
{
    public static TheoryData<WindowName> Popups => new() { WindowName.EditorLevelSuccessWindow, WindowName.EditorLevelFailWindow };

    /// <summary>
    /// The status the backend is sent for a play, as text: "1" for the success popup and "-1" for
    /// the other.
    /// </summary>
    private static string Status(WindowName popup) => popup == WindowName.EditorLevelSuccessWindow ? "1" : "-1";

    [Theory]
    [MemberData(nameof(Popups))]
    public void ThePlayIsReportedOnceWhenThePopupIsCreatedAndNotWhenItIsOpenedAgainWhileShown(WindowName popup) => Run(Backend_(), w =>
    {
        w.PlayMap();
        var window = Open(popup, TempStoreManager.Instance.EditorMapId);
        w.World.StepUntil(() => w.CallsOf("V3_User_challengeMap").Count == 1, "the report");
        var call = w.CallsOf("V3_User_challengeMap").Single();
        Assert.Equal(("31", Status(popup)), (call.Fields["map_id"], call.Fields["status"]));
        Assert.Equal(31, ((CommunityResultPopup)window).MapId);

        // Opened again while still shown, with a different map id. The popup must keep 31 and send
        // no second report; the 30 frames give a late one time to appear.
        Open(popup, 99);
        w.World.StepFrames(30);
        Assert.Single(w.CallsOf("V3_User_challengeMap"));
        Assert.Equal(31, ((CommunityResultPopup)window).MapId);
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void LeavingAMapByTheHudsReturnButtonOpensTheFailPopupWhichReportsALoss() => Run(Backend_(), w =>
    {
        w.PlayMap();
        // Looked up only after PlayMap, since the window belongs to the running play.
        var hud = Manager.windowDic[WindowName.InBattleWindow];
        w.Tap(hud, "Return-EditPlay");
        w.World.StepUntil(() => w.CallsOf("V3_User_challengeMap").Count == 1, "the report");
        Assert.True(Shown(WindowName.EditorLevelFailWindow));
        Assert.Equal(("31", "-1"), (w.CallsOf("V3_User_challengeMap")[0].Fields["map_id"], w.CallsOf("V3_User_challengeMap")[0].Fields["status"]));
    });

    [Fact]
    public void TheReturnButtonPressedAfterAWinChangesNothingAndTheWinIsReported() => Run(Backend_(), w =>
    {
        CloudConfigManager.configData.luckBoxSwitch = false;
        w.PlayMap();
        // Ends the level as won by calling the end point directly, without moving a player there.
        BattleObjManager.Instance.curLvlTransform!.SceneObject.GetComponentsInChildren<EndPoint>().First().EndCalcul();
        var hud = Manager.windowDic[WindowName.InBattleWindow];
        // Pressed in the gap between the win and its popup, when leaving could still be taken for
        // a loss.
        w.Tap(hud, "Return-EditPlay");
        w.World.StepUntil(() => Shown(WindowName.EditorLevelSuccessWindow), "the success popup 1.5 s after the win");
        Assert.False(Shown(WindowName.EditorLevelFailWindow));
        // The whole list is compared, so a loss reported beside the win would fail as well.
        Assert.Equal(["1"], w.CallsOf("V3_User_challengeMap").Select(static c => c.Fields["status"]));
    });

    [Theory]
    [MemberData(nameof(Popups))]
    public void HomeEndsTheLevelAndLeavesTheBrowserOverTheHomeWindow(WindowName popup) => Run(Backend_(), w =>
    {
        w.PlayMap();
        var window = Open(popup);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Cancel");
        // The level is taken down over several frames; the closed HUD is the sign to wait for
        // before looking at the other windows.
        w.World.StepUntil(() => !Shown(WindowName.InBattleWindow), "the HUD closed");
        Assert.False(Shown(popup));
        Assert.False(LevelBuilt);
        Assert.True(Shown(WindowName.StickWindow));
        // Leaving must open the map browser exactly once.
        Assert.Single(w.Browser.openings);
        Assert.True(Shown(WindowName.MainEditorWindow));
    });

    [Theory]
    [MemberData(nameof(Popups))]
    public void LikeAndShareKeepThePopupAndTheLikeReachesTheBackend(WindowName popup) => Run(Backend_(), w =>
    {
        w.PlayMap();
        var window = Open(popup);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Confirm");
        // Waits for the tip before reading the call, as the tip marks the end of the like's round
        // trip.
        w.World.StepUntil(() => TipText() == L.G(1064), "the like's tip");
        Assert.Equal("31", w.CallsOf("V3_User_diggMap").Single().Fields["map_id"]);
        w.Tap(window, "Button-Share");
        Assert.True(Shown(popup));
        Assert.True(LevelRuns);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AGivenFlowerCountsDownTheTextByTheEventAndWithNoneLeftTheClientSaysSo(int flowers) => Run(Backend_(), w =>
    {
        w.PlayMap();
        // The player starts without flowers, so for the row with 0 nothing is added and the text
        // must end in 0.
        if (flowers > 0)
        {
            Player.AquireItems(new ItemModel(2107, flowers));
        }
        var window = Open(WindowName.EditorLevelFailWindow);
        w.World.StepFrames(2);
        Assert.Equal(L.G(1083) + flowers, TextOf(window, "Text-Flower").Value);
        w.Tap(window, "Button-Flower");
        if (flowers > 0)
        {
            // The popup is not opened again here: the number has to change in the text already on
            // screen.
            w.World.StepUntil(() => TextOf(window, "Text-Flower").Value == L.G(1083) + "0", "the flower count down");
            Assert.Equal("31", w.CallsOf("V3_User_flowerMap").Single().Fields["map_id"]);
        }
        else
        {
            w.World.StepUntil(() => TipText() == L.G(1067), "the no-flower tip");
            // With no flowers the client answers by itself, and no request goes out.
            Assert.Empty(w.CallsOf("V3_User_flowerMap"));
        }
        Assert.True(Shown(WindowName.EditorLevelFailWindow));
    });

    [Fact]
    public void AHiddenPopupNoLongerFollowsTheFlowerCount() => Run(Backend_(), w =>
    {
        var window = Open(WindowName.EditorLevelSuccessWindow);
        w.World.StepFrames(2);
        // Held from before the closing, so the old text can still be read once its popup is gone.
        var text = TextOf(window, "Text-Flower");
        Manager.CloseWindow(WindowName.EditorLevelSuccessWindow, true);
        w.World.StepFrames(2);
        Player.AquireItems(new ItemModel(2107, 3)); // would throw or rewrite a destroyed text if still heard
        // The player now owns three flowers, yet the text keeps the 0 it had when the popup
        // closed.
        Assert.Equal(L.G(1083) + "0", text.Value);
        Assert.Empty(w.Errors);
    });

    [Theory]
    [MemberData(nameof(Popups))]
    public void ACopyAfterItsVideoEndsTheLevelAndOpensTheMapInTheEditor(WindowName popup) => Run(Backend_(), w =>
    {
        w.PlayMap();
        // The video has to be ready before the tap, since the copy is given only after it has been
        // watched.
        w.ReadyVideo();
        var window = Open(popup);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Copy");
        w.World.StepFrames(30);
        Assert.True(w.VideoShowing);
        Assert.True(Shown(popup)); // nothing happens before the video has been watched
        // This one call comes from playing the map. The copy fetches the map again only after the
        // video, which makes two at the end.
        Assert.Single(w.CallsOf("V3_User_getMapInfo"));
        w.WatchVideo();
        Assert.False(Shown(popup));
        Assert.False(HudShows);
        w.World.StepUntil(() => BattleCreatorManager.Instance.continouMapData is not null, "the editor");
        // The editor's map remembers which map it was copied from.
        Assert.Equal(31, BattleCreatorManager.Instance.continouMapData!.copyId);
        Assert.Equal(2, w.CallsOf("V3_User_getMapInfo").Count);
        Assert.False(LevelBuilt);
    });

    [Fact]
    public void WithTheEditorSwitchedOffCopyOnlySaysSo() => Run(Backend_(), w =>
    {
        w.PlayMap();
        // A video is ready here too, so its absence after the tap is due to the switch and not to
        // a missing video.
        w.ReadyVideo();
        CloudConfigManager.configData.openEditFunction = false;
        var window = Open(WindowName.EditorLevelSuccessWindow);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Copy");
        w.World.StepFrames(30);
        Assert.Equal(L.G(1099), TipText());
        Assert.False(w.VideoShowing);
        Assert.True(Shown(WindowName.EditorLevelSuccessWindow));
        Assert.True(LevelRuns);
    });

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ARetryOfAMapWithFiveLikesNeedsFourEnergy(int energy, bool plays) => Run(Backend_(), w =>
    {
        w.PlayMap(likes: 5);
        // Set after PlayMap, so that whatever the first play costs does not disturb the number
        // under test.
        SetEnergy(energy);
        var window = Open(WindowName.EditorLevelFailWindow);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Retry");
        if (!plays)
        {
            // Long enough for a wrongly started play to show itself by a second map request or by
            // spent energy.
            w.World.StepFrames(90);
            Assert.True(Shown(WindowName.GoldAndEnergyWindow));
            Assert.True(Shown(WindowName.EditorLevelFailWindow));
            Assert.Single(w.CallsOf("V3_User_getMapInfo"));
            // A refused retry costs nothing: the 3 are still there, and the popup stays open under
            // the energy window.
            Assert.Equal(3, Player.Energy);
            return;
        }
        Assert.False(Shown(WindowName.EditorLevelFailWindow));
        Assert.Equal(4, Player.Energy); // taken only once the map is there
        // The price of four takes the player from 4 to 0 once the map has arrived, and only then
        // is the level awaited.
        w.World.StepUntil(() => Player.Energy == 0, "the energy of the new play");
        w.World.StepUntil(() => LevelRuns && !Waiting, "the map played again");
        Assert.Equal(2, w.CallsOf("V3_User_getMapInfo").Count);
    });
}
