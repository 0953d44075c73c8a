/*
 * Checks the city-mode window: the province ranking it lists, the player's own rank it keeps for
 * later, and its begin button, which pays three energy and fetches the first map. Each test builds
 * a fake backend, opens the window through OpenCity, which returns shortly after the ranking has
 * been asked for, and then reads the rows, the stored values and the error lines. The failure
 * tests seed the stored rank or level with a distinct value first, so that a value left alone can
 * be told from one reset to its default.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using VaultRunner.Tests.Windows;
using static VaultRunner.Tests.Editor.CityWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class CityModeWindowTests
{
    [Fact]
    public void RowsFollowTheReplyAndTheListScrollsToTheOwnProvince()
    {
        // Ranks and scores come as numbers and as strings, and is_self as a boolean or as text in
        // any letter case; all must read alike. West's "TRUE" marks the player's row.
        var backend = Backend(() => 1,
            Province("<b>North</b>", 1, 900, "false"), Province("East", "2", "640", false), Province("West", 5, 300, "TRUE"), Province("South", 6, 20, "False"));
        Run(backend, world =>
        {
            var window = OpenCity(world, backend);
            var rows = Rows(window);
            Assert.Equal(["1", "2", "5", "6"], rows.Select(r => RowText(r, "Rank")));
            Assert.Equal(["<b>North</b>", "East", "West", "South"], rows.Select(r => RowText(r, "Name")));
            Assert.Equal(["900", "640", "300", "20"], rows.Select(r => RowText(r, "Score")));
            // province names are the backend's texts: shown as they are, never read as markup
            Assert.False(rows[0].SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Name").RichText);
            Assert.All(rows, r => Assert.NotNull(r.SceneObject.GetComponent<CityRankItem>()));

            // The line shows West's rank of 5, not its third place in the list. The ranks skip 3
            // and 4 so that the two cannot be confused.
            Assert.Equal("我的省份排名：第5名", TextOf(window, "Desc").Value);
            Assert.Equal(5, window.RankNum);
            Assert.Equal(5, TempStoreManager.Instance.CityModeRank);
            // The list is scrolled by position, counted from zero: West is the third row, hence 2.
            RankListView.AssertOpensOn(window.Content!, 2);
            // Single also proves that one showing asks for the ranking exactly once.
            Assert.Equal(OnlineBoot.BackendOpenId, backend.Calls.Single(c => c.Cmd == CityModeWindow.GetRanksCmd).Fields["open_id"]);
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// The own row is tried near the end, first, in the middle and last, since a list cannot scroll
    /// beyond its ends to centre the outer rows.
    /// </summary>
    [Theory]
    [InlineData(34, 31)]
    [InlineData(34, 0)]
    [InlineData(34, 16)]
    [InlineData(34, 33)]
    public void TheProvinceListOpensOnThePlayersPlaceWithTheRowsAroundItFilled(int provinces, int own)
    {
        // Row i has rank i + 1 and score 9000 - 100i, so own 16 gives rank 17 and score 7400.
        var backend = Backend(() => 1, [.. Enumerable.Range(0, provinces).Select(i => Province("省" + i, i + 1, 9000 - (i * 100), i == own ? "true" : "false"))]);
        Run(backend, world =>
        {
            var window = OpenCity(world, backend);
            Assert.Equal(provinces, Rows(window).Count);
            Assert.Equal(own + 1, window.RankNum);
            RankListView.AssertOpensOn(window.Content!, own);
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// An unreadable is_self costs a row only its claim to be the player's: it is still shown. An
    /// unreadable rank drops the whole row, so in the third case the player's own row is gone and
    /// one of two remains.
    /// </summary>
    public static TheoryData<string, object[], int, string[]> UnlistedCases => new()
    {
        // case, the rows, rows shown, error lines
        { "no own row", [Province("North", 1, 9, false), Province("East", 2, 8, "false")], 2, [] },
        { "is_self neither true nor false", [Province("North", 1, 9, "yes"), Province("East", 2, 8, 1)], 2,
            [$"{CityModeWindow.GetRanksCmd}: row 1: \"is_self\" is neither true nor false", $"{CityModeWindow.GetRanksCmd}: row 2: \"is_self\" is neither true nor false"] },
        { "own row without a rank", [Province("North", "first", 9, true), Province("East", 2, 8, false)], 1,
            [$"{CityModeWindow.GetRanksCmd}: row 1 skipped: the row's \"rank\" is not a decimal integer"] },
        { "empty ranking", [], 0, [] },
    };

    [Theory]
    [MemberData(nameof(UnlistedCases))]
    public void WithoutAnOwnRowTheRankLineSaysSoTheListStaysAtTheTopAndTheKeptRankStays(string name, object[] rows, int shown, string[] errors)
    {
        var backend = Backend(() => 1, rows);
        Run(backend, world =>
        {
            // A rank kept from an earlier showing. With no own row to replace it, it must still be
            // 7 at the end, although the window's own RankNum turns to -1.
            TempStoreManager.Instance.CityModeRank = 7;
            var window = OpenCity(world, backend);
            Assert.Equal(shown, Rows(window).Count);
            Assert.Equal(CityModeWindow.UnrankedText, TextOf(window, "Desc").Value);
            Assert.Equal(-1, window.RankNum);
            Assert.Equal(0, window.Content!.SceneObject.RectTransform!.AnchoredPosition.Y);
            Assert.Equal(7, TempStoreManager.Instance.CityModeRank);
            Assert.Equal(errors, Errors(world));
            Assert.NotEmpty(name);
        });
    }

    /// <summary>
    /// The last column is the expected error line. A refusal gives the code and message, "4:later";
    /// the 503 status gives none, as a backend out of reach is not counted as an error.
    /// </summary>
    public static TheoryData<string, WebReply, string?> FailedRankings => new()
    {
        { "refused", FakeBackend.Reply(4, "later"), "4:later" },
        { "unreachable", WebReply.Status(503, "busy"), null },
        { "not JSON", WebReply.Ok("<html>"), $"{CityModeWindow.GetRanksCmd}: the reply is not JSON (1:1)" },
        { "data not rows", FakeBackend.Reply(0, "", "rows"), $"{CityModeWindow.GetRanksCmd}: the reply's \"data\" is not an array of provinces" },
    };

    [Theory]
    [MemberData(nameof(FailedRankings))]
    public void AFailedRankingLeavesTheListEmptyAndTheLayoutsRankLine(string name, WebReply reply, string? error)
    {
        // Only the ranking's answer is set here, since this test never begins a chain.
        var backend = OnlineBoot.Backend().On(CityModeWindow.GetRanksCmd, _ => reply);
        Run(backend, world =>
        {
            TempStoreManager.Instance.CityModeRank = 3;
            var window = OpenCity(world, backend);
            Assert.Empty(Rows(window));
            Assert.Equal(CityModeWindow.UnrankedText, TextOf(window, "Desc").Value);
            Assert.Equal(3, TempStoreManager.Instance.CityModeRank);
            Assert.Equal(error is null ? [] : [error], Errors(world));
            Assert.NotEmpty(name);
        });
    }

    [Fact]
    public void AProvincePictureArrivesOverGetAndEveryShowingRebuildsTheRows()
    {
        var backend = Backend(() => 1, Province("North", 1, 9, false, "http://backend.test/community/provinces/1/image"), Province("East", 2, 8, true, ""));
        backend.Transport.Route("/community/provinces/1/image", WebReply.Ok(PngFixture.Whole(8, 6)));
        Run(backend, world =>
        {
            var window = OpenCity(world, backend);
            // The images are taken from the rows once and watched from then on, so the picture
            // must arrive in the same row without a rebuild.
            var heads = Rows(window).Select(r => r.Find("HeadRoot/HeadImage")!.SceneObject.GetComponent<Image>()!).ToList();
            // East has no picture address, so its sprite is the template's. North's picture has
            // arrived as soon as its sprite differs from this one.
            var standIn = heads[1].Sprite;
            world.StepUntil(() => heads[0].Sprite != standIn, "North's picture");
            // The size matches the 8 by 6 picture served for North, which proves that the sprite
            // was made from that reply.
            Assert.Equal((8, 6), (heads[0].Sprite!.Texture.Width, heads[0].Sprite!.Texture.Height));
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), heads[0].Sprite!.Pivot);
            // no address: the template's head stays
            Assert.NotNull(standIn);
            Assert.Same(standIn, heads[1].Sprite);

            WindowManager.Instance.CloseWindow(WindowName.CityModeWindow, false);
            window = OpenCity(world, backend);
            // Two rows and not four: the second showing replaces the rows of the first instead of
            // adding to them.
            Assert.Equal(2, Rows(window).Count);
            Assert.Empty(Errors(world));
        });
    }

    [Fact]
    public void BeginPaysThreeEnergyAndStartsTheFirstMapAfterAtLeastASecondTheWaitingWindowHalfASecondLonger()
    {
        var backend = Backend(() => 1, Province("North", 1, 9, true));
        Run(backend, world =>
        {
            SetEnergy(10);
            var window = OpenCity(world, backend);
            // Taken before the click, so the interval covers the whole wait from the press to the
            // level's start.
            var asked = Time.TimeSinceStart;
            Click(window, "BtnBegin");
            // The energy is taken at the click, before any reply is in; a failed fetch therefore
            // has to give it back.
            Assert.Equal(7, Energy);
            Assert.True(Shown(WindowName.WaitingWindow));
            world.StepUntil(() => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.CityMode, "the level entered");
            var started = Time.TimeSinceStart;
            // The lower bound sits just under one second because the frame times are summed in
            // single precision.
            Assert.InRange(started - asked, 0.999f, 1.1f);
            Assert.True(Shown(WindowName.WaitingWindow));
            Assert.False(Shown(WindowName.CityModeWindow));
            world.StepUntil(() => !Shown(WindowName.WaitingWindow), "the waiting window closed");
            Assert.InRange(Time.TimeSinceStart - started, 0.499f, 0.55f);

            Assert.Equal(1, TempStoreManager.Instance.CityModeLevel);
            var info = Assert.IsType<EditorMapInfoData>(TempStoreManager.Instance.EditorMapInfo);
            // The digg count is sent as the string "5" and must arrive as the number 5, like the
            // counts sent as numbers.
            Assert.Equal((77, "Ann", 5, 21, 3, 2), (info.MapId, info.AuthorNickname, info.DiggCount, info.ChallengeCount, info.ChallengeSuccessCount, info.FlowerCount));
            world.StepUntil(InCityLevel, "the level built");
            // Building the level must not charge a second time.
            Assert.Equal(7, Energy);
            Assert.Equal(OnlineBoot.BackendOpenId, backend.Calls.Single(c => c.Cmd == MapEditorManager.CityMapCmd).Fields["open_id"]);
            Assert.Empty(Errors(world));
        });
    }

    public static TheoryData<string> FirstMapFailures => new()
    {
        "transfer", "refused", "not JSON", "not one record", "code not a number", "data not an object", "index not a number",
        "empty map", "another password", "garbage map",
    };

    [Theory]
    [MemberData(nameof(FirstMapFailures))]
    public void AFirstMapThatDoesNotComeGivesTheEnergyBackClosesTheWaitingWindowAndLeavesTheCityWindow(string failure)
    {
        // The arms fail at successive stages: the transfer, the backend's code, the JSON, the
        // shape of the record, then the map text. "not one record" wraps the reply's array in
        // another one, and "garbage map" takes the last arm, encrypted with the right key but with
        // unusable contents.
        var backend = Backend(() => 1, Province("North", 1, 9, true)).On(MapEditorManager.CityMapCmd, _ => failure switch
        {
            "transfer" => WebReply.Failure("connection reset"),
            "refused" => MapReply(1, code: 12),
            "not JSON" => WebReply.Ok("[<html>]"),
            "not one record" => WebReply.Ok("[" + System.Text.Encoding.UTF8.GetString(MapReply(1).Body) + "]"),
            "code not a number" => WebReply.Ok("""[{"code":"ok","data":{}}]"""),
            "data not an object" => WebReply.Ok("""[{"code":0,"data":"map"}]"""),
            "index not a number" => WebReply.Ok("""[{"code":0,"data":{"index":"one","data":"","_id":1,"digg_count":0,"challenge_count":0,"challenge_success_count":0,"flower_count":0}}]"""),
            "empty map" => MapReply(1, ""),
            "another password" => MapReply(1, CommunityMapText.Write(CommunityMapTextTests.EditorMap(), "guess")),
            _ => MapReply(1, GameTools.AESEncrypt("{\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[{\"position\":[99,0,0]}]}]}", GlobalConfig.DefaultMapKey)),
        });
        Run(backend, world =>
        {
            SetEnergy(10);
            // The replies built by MapReply carry index 1, so a level still at 4 afterwards shows
            // that a failed map leaves the stored one alone.
            TempStoreManager.Instance.CityModeLevel = 4;
            var window = OpenCity(world, backend);
            Click(window, "BtnBegin");
            Assert.Equal(7, Energy);
            world.StepUntil(() => Energy == 10, "the energy given back");
            // Another second and a half, in which a second refund would raise the energy above 10
            // and a late level start would show.
            world.StepFrames(90);
            Assert.Equal(10, Energy);
            Assert.False(Shown(WindowName.WaitingWindow));
            Assert.True(Shown(WindowName.CityModeWindow));
            Assert.NotEqual(BattleDataManager.PlayType.CityMode, BattleDataManager.Instance.curPlayType);
            Assert.Equal(4, TempStoreManager.Instance.CityModeLevel);
            var errors = Errors(world).ToList();
            // A broken transfer is logged as an ordinary line and not as an error; every other
            // failure writes exactly one error, starting with the command's name.
            if (failure == "transfer")
            {
                Assert.Empty(errors);
                Assert.Contains(OnlineBoot.AllLines(world), l => l.StartsWith(MapEditorManager.CityMapCmd + ": ", StringComparison.Ordinal));
            }
            else
            {
                var error = Assert.Single(errors);
                Assert.StartsWith(MapEditorManager.CityMapCmd + ": ", error, StringComparison.Ordinal);
                if (failure == "refused")
                {
                    // The reply's message is empty, so the code stands alone, without the colon
                    // and text of the ranking's "4:later".
                    Assert.Equal(MapEditorManager.CityMapCmd + ": 12", error);
                }
            }
            // No log line may reveal the map key. Searching for its first 24 characters also
            // catches a line that was cut short.
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(GlobalConfig.DefaultMapKey[..24], StringComparison.Ordinal));
        });
    }

    [Fact]
    public void WithoutALoginBeginOnlyWritesTheLineAndSpendsNothing()
    {
        var backend = Backend(() => 1);
        Run(backend, world =>
        {
            SetEnergy(10);
            // OpenCity returns only after the ranking was requested, so the window asks for it
            // even without a login; it is the begin button that needs one.
            var window = OpenCity(world, backend);
            Click(window, "BtnBegin");
            world.StepFrames(30);
            Assert.Equal(10, Energy);
            Assert.Equal(0, Fetches(backend));
            Assert.False(Shown(WindowName.WaitingWindow));
            Assert.Contains(AccountManager.NeedLoginLine, OnlineBoot.AllLines(world));
        }, login: false);
    }

    [Fact]
    public void TooLittleEnergyOpensTheEnergyOfferAndFetchesNothingTheRankButtonDoesNothing()
    {
        var backend = Backend(() => 1);
        Run(backend, world =>
        {
            // One less than the three that a chain costs, so the click must neither take the rest
            // nor send a request.
            SetEnergy(2);
            var window = OpenCity(world, backend);
            Click(window, "BtnRank");
            Click(window, "BtnBegin");
            world.StepFrames(30);
            Assert.Equal(2, Energy);
            Assert.Equal(0, Fetches(backend));
            Assert.True(Shown(WindowName.GoldAndEnergyWindow));
            Assert.True(Shown(WindowName.CityModeWindow));
            // The one request is from opening the window; pressing the rank button adds none.
            Assert.Equal(1, backend.Calls.Count(c => c.Cmd == CityModeWindow.GetRanksCmd));
        });
    }
}
