/*
 * Checks what happens when the player clicks a row of the map browser, and how the ranking page is
 * filled, on the fake backend and window helpers of BrowserWorld. The play tests follow a click
 * from the energy check through the fetch of the map to the battle or the editor, reading the
 * outcome from shared singletons such as PlayerCtr, TempStoreManager and WindowManager. The
 * ranking test feeds places and authors to the window and reads back its texts. Each test sets its
 * own replies before Run, and energy is set before the click, since the click is what checks it.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.BrowserWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class BrowserPlayTests
{
    /// <summary>
    /// The map travels as text inside "data", written with the default map key, and the reply is an
    /// array with a single entry for the command. The serializer escapes that text, so it must not
    /// be pasted into a JSON string by hand.
    /// </summary>
    private static WebReply MapReply() => WebReply.Ok(System.Text.Json.JsonSerializer.Serialize(new[]
    {
        new { cmd = "V3_User_getMapInfo", code = "0", data = CommunityMapText.Write(CommunityMapTextTests.EditorMap(), GlobalConfig.DefaultMapKey), message = "" },
    }));

    /// <summary>
    /// The rows stand on both sides of the change in cost: 4 likes with 19 plays cost 2, while 5
    /// likes or 20 plays alone cost 4. With 3 energy the cheaper map can still be played and the
    /// dearer one is refused.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Plays => new()
    {
        // the page ("lists" or "mine"), likes, plays, the energy before, the cost (0: refused)
        { "lists", 4, 19, 10, 2 }, { "lists", 5, 0, 10, 4 }, { "lists", 0, 20, 10, 4 },
        { "lists", 4, 19, 3, 2 }, { "lists", 5, 0, 3, 0 }, { "lists", 0, 20, 1, 0 },
        { "mine", 4, 19, 10, 2 }, { "mine", 5, 19, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void APlayChecksTheEnergyOfItsCostAndOnlyAFetchedMapTakesIt(string page, int likes, int plays, int energy, int cost)
    {
        // Both lists get the same row, so map 150 with these counts is found whichever page the
        // case uses.
        var backend = Backend()
            .On("V3_User_recommendList", _ => FakeBackend.Reply(0, "", new[] { Row(150, likes, plays) }))
            .On("V3_User_myList", _ => FakeBackend.Reply(0, "", new[] { Row(150, likes, plays) }))
            .On("V3_User_getMapInfo", _ => MapReply());
        Run(backend, world =>
        {
            var window = Open(world);
            // Typed as Component because the row is of another class on the player's page, and
            // RowButton needs no more than that.
            Component row = Rows<EditorDesignItem>(window.DesignContent)[0];
            if (page == "mine")
            {
                Click(window, "BtnMy");
                StepUntilRows<EditorMyLevelItem>(world, window.MyLevelContent, r => r.MapId, 150);
                row = Rows<EditorMyLevelItem>(window.MyLevelContent)[0];
            }
            SetEnergy(energy);
            RowButton(row, "Bg").OnClick.Invoke();
            // No frame has been stepped since the click, so this sees the state before the map's
            // reply is handled.
            Assert.Equal(energy, PlayerCtr.Instance.CurPlayer!.Energy); // only checked here
            // A refusal opens the window for gold and energy and leaves no trace of the map:
            // nothing is fetched and no map is remembered for play.
            if (cost == 0)
            {
                world.StepFrames(5);
                Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.GoldAndEnergyWindow));
                Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_getMapInfo");
                Assert.Null(TempStoreManager.Instance.EditorMapInfo);
                return;
            }
            Assert.Equal(150, Assert.IsType<EditorMapInfoData>(TempStoreManager.Instance.EditorMapInfo).MapId);
            // The cost is taken after the map has been fetched, some frames after the click. With
            // 10 energy and a cost of 4 it drops to 6.
            world.StepUntil(() => PlayerCtr.Instance.CurPlayer.Energy < energy, "the energy taken");
            Assert.Equal(energy - cost, PlayerCtr.Instance.CurPlayer.Energy);
            Assert.Equal("150", backend.Calls.Single(c => c.Cmd == "V3_User_getMapInfo").Fields["map_id"]);
            Assert.Equal(BattleDataManager.PlayType.EditPlay, BattleDataManager.Instance.curPlayType);
        });
    }

    [Fact]
    public void ATemplateOpensACopyInTheEditorForNoEnergyAndIsReportedAsUsed()
    {
        var backend = Backend()
            .On("V3_User_getMapInfo", _ => MapReply())
            .On("V3_User_learningMap", _ => FakeBackend.Reply(0));
        Run(backend, world =>
        {
            // More than a play would cost, so an unwanted charge would show as a lower number at
            // the end.
            SetEnergy(10);
            // The home window has to be open first, because the last check is that the browser
            // goes away together with it.
            WindowManager.Instance.OpenWindow(WindowName.StickWindow);
            var window = Open(world);
            Click(window, "BtnDesign");
            Tab(window, "Toggle_jj").IsOn = true;
            StepUntilRows<EditorRecommendItem>(world, window.RecommendContent, r => r.MapId, 801, 802);
            // The second row, so that opening the first one by mistake would give 801 instead of
            // 802.
            RowButton(Rows<EditorRecommendItem>(window.RecommendContent)[1], "Bg").OnClick.Invoke();
            world.StepUntil(() => WindowManager.Instance.IsCertainWinOnScene(WindowName.MakerWindow), "the editor");
            Assert.Equal(802, BattleCreatorManager.Instance.continouMapData!.copyId);
            // One fetch and one report of use, both for the same map. As the two ids are equal,
            // this does not fix their order.
            Assert.Equal(["802", "802"], backend.Calls.Where(c => c.Cmd is "V3_User_getMapInfo" or "V3_User_learningMap").Select(c => c.Fields["map_id"]));
            Assert.Equal(10, PlayerCtr.Instance.CurPlayer!.Energy);
            world.StepFrames(5);
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.MainEditorWindow)); // closed with the home window
        });
    }

    /// <summary>
    /// Place 0 means the player is not ranked. The place comes from the ranking that is shown and
    /// is not borrowed from the other: 0 by likes and 8 by plays shows none on the likes tab. An
    /// empty ranking shows none even with place 4.
    /// </summary>
    public static TheoryData<string, int, int, string> OwnPlaces => new()
    {
        // the ranking tab, the player's place by likes and by plays, the place shown
        { "Toggle_Design", 3, 0, "3" }, { "Toggle_Design", 0, 8, "none" }, { "Toggle_Challenge", 3, 8, "8" },
        { "Toggle_Challenge", 3, 0, "none" }, { "empty", 4, 4, "none" },
    };

    [Theory]
    [MemberData(nameof(OwnPlaces))]
    public void TheOwnPlaceReadsTheShownRankingAndThePlaysRankingHidesTheLevel(string tab, int likesRank, int playsRank, string shown)
    {
        var backend = Backend().On("V3_User_mediaList", _ => tab == "empty"
            ? FakeBackend.Reply(0, "", new { digg_list = new { rank = likesRank, list = Array.Empty<object>() }, challenge_list = new { rank = playsRank, list = Array.Empty<object>() } })
            : FakeBackend.Reply(0, "", Rankings(likesRank, playsRank)));
        Run(backend, world =>
        {
            var window = Open(world);
            Click(window, "BtnRank");
            // The likes ranking comes first, and its two rows must be there before the tab is
            // changed, so that the single row awaited below can only be the plays ranking.
            if (tab == "Toggle_Challenge")
            {
                world.StepUntil(() => Rows<EditorRankItem>(window.RankContent).Count == 2, "the likes ranking");
                Tab(window, tab).IsOn = true;
            }
            var rows = tab == "empty" ? 0 : tab == "Toggle_Design" ? 2 : 1;
            // The text is awaited too, because in the empty case the count of 0 is already true
            // before any reply.
            world.StepUntil(() => Rows<EditorRankItem>(window.RankContent).Count == rows && TextOf(window, "Desc").Value.Length > 0, "the ranking");
            world.StepFrames(2);
            Assert.Equal(L.G(1098) + (shown == "none" ? L.G(1081) : shown), TextOf(window, "Desc").Value);
            var items = Rows<EditorRankItem>(window.RankContent);
            // Rows are numbered by their position in the reply, 1 and 2, as the authors carry no
            // rank of their own.
            if (tab == "Toggle_Design")
            {
                Assert.Equal([(true, L.G(1093) + "12", L.G(1094) + "40", "1"), (true, L.G(1093) + "3", L.G(1094) + "9", "2")],
                    items.Select(r => (Shown(RowText(r, "Level")), RowText(r, "Level").Value, RowText(r, "Score").Value, RowText(r, "Rank").Value)));
                // The served picture is 8 wide, which tells it from the sprite shown before. Only
                // the first author has an avatar address, so only that row is checked.
                world.StepUntil(() => items[0].HeadImage!.Sprite!.Texture.Width == 8, "the avatar");
            }
            if (tab == "Toggle_Challenge")
            {
                // The plays ranking gives no level, so its text must be hidden, and the score has
                // a label of its own in front of the 77.
                var only = Assert.Single(items);
                Assert.Equal((false, L.G(1095) + "77", "Cy"), (Shown(RowText(only, "Level")), RowText(only, "Score").Value, RowText(only, "Name").Value));
            }
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.WaitingWindow));
        });
    }
}
