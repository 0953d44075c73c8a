/*
 * Drives MapEditorManager's calls for lists, rankings, searches, reports and deletions against a
 * scripted FakeBackend. A test scripts replies per command with On, enters a world through Run,
 * registers its listeners, calls the manager and then steps frames until the answer shows. What
 * counts is what the rest of the game would notice: events, failure callbacks, tips, the waiting
 * window and error lines, along with the fields that were sent. Where something must not happen,
 * the test steps a fixed number of frames and then looks for its absence.
 */
using VaultRunner.Engine;
using VaultRunner.Formats;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class MapEditorManagerTests
{
    /// <summary>
    /// Id, status and likes are objects so that a test can send them as numbers or as texts. The
    /// fixed fields mix both forms as well, for example "21" plays beside 3 successes, so one row
    /// already exercises both ways of reading.
    /// </summary>
    private static object MapRow(object id, object status, object likes) => new Dictionary<string, object>
    {
        ["_id"] = id,
        ["author_open_id"] = "a1",
        ["author_nickname"] = "<b>Ann</b>",
        ["digg_count"] = likes,
        ["challenge_count"] = "21",
        ["challenge_success_count"] = 3,
        ["type"] = "1",
        ["status"] = status,
        ["url"] = "https://img.test/1.jpg",
        ["learning_count"] = 4,
        ["flower_count"] = "2",
    };

    /// <summary>Every 803 the browser would hear.</summary>
    private static List<List<EditorMapInfoData>> HearLists()
    {
        // Keeps one inner list per event, which separates two outcomes: an empty outer list means
        // no event came, an empty inner one means an event without maps. Call it before the
        // request, since events raised earlier are not recorded.
        var heard = new List<List<EditorMapInfoData>>();
        EventCenter.AddListener<List<EditorMapInfoData>>(GameEventType.LOAD_MAP_FINISH, typeof(MainEditorWindow), heard.Add);
        return heard;
    }

    private static bool Waiting() => WindowManager.Instance.IsCertainWinOnScene(WindowName.WaitingWindow);

    /// <summary>
    /// Pairs each kind of list with the backend command it must use. Both theories below run over
    /// the same table, so a new kind is tested with and without a login by adding one entry.
    /// </summary>
    public static TheoryData<MapType, string> Lists => new()
    {
        { MapType.Recommend, "V3_User_recommendList" }, { MapType.Hard, "V3_User_hardList" }, { MapType.New, "V3_User_newerList" },
        { MapType.Random, "V3_User_rangeList" }, { MapType.Hot, "V3_User_diggList" }, { MapType.My, "V3_User_myList" },
        { MapType.Level1, "V3_User_level1List" }, { MapType.Level2, "V3_User_level2List" }, { MapType.Level3, "V3_User_level3List" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AListArrivesAsOneEventInReplyOrderWithNumbersOrTexts(MapType kind, string cmd)
    {
        // The first row carries its id, status and likes as numbers, the second as texts; both
        // have to arrive, in this order.
        var backend = OnlineBoot.Backend().On(cmd, _ => FakeBackend.Reply(0, "", new[] { MapRow(7, 2, 5), MapRow("8", "1", "0") }));
        Run(backend, world =>
        {
            var heard = HearLists();
            MapEditorManager.Instance.GetMapDataList(kind);
            world.StepUntil(() => heard.Count > 0, "the list");
            var list = Assert.Single(heard);
            Assert.Equal([7, 8], list.Select(m => m.MapId));
            Assert.Equal([MapStatus.Pass, MapStatus.Check], list.Select(m => m.MapStatus));
            var first = list[0];
            // The map type comes from the row's own "type" of "1", so Recommend is expected
            // whichever list was asked for. Likewise learning_count 4 ends up in UseTimes and the
            // text "2" in FlowerCount.
            Assert.Equal(("a1", "<b>Ann</b>", 5, 2, 21, 3, 4, MapType.Recommend, "https://img.test/1.jpg"),
                (first.AuthorOpenId, first.AuthorNickname, first.DiggCount, first.FlowerCount, first.ChallengeCount, first.ChallengeSuccessCount, first.UseTimes, first.MapType, first.MapUrl));
            // Filtering by command keeps the check to this one request, whatever else was called
            // during the run.
            var call = Assert.Single(backend.Calls, c => c.Cmd == cmd);
            Assert.Equal(OnlineBoot.BackendOpenId, call.Fields["open_id"]);
            Assert.Empty(Errors(world));
        });
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void WithoutLoginOnlyThePublicListsAreAskedForWithOpenIdOne(MapType kind, string cmd)
    {
        // A bare FakeBackend, so that the calls it records can be checked as a whole: exactly one
        // for a public list and none at all for the others.
        var backend = new FakeBackend().On(cmd, _ => FakeBackend.Reply(0, "", Array.Empty<object>()));
        Run(backend, world =>
        {
            var heard = HearLists();
            string? failed = null;
            MapEditorManager.Instance.GetMapDataList(kind, reason => failed = reason);
            // A fixed number of frames, because a list that needs a login raises no event that
            // could be waited for.
            world.StepFrames(10);
            // These four lists are public. Hot, My and the three level lists need a login: without
            // one nothing is sent, and the failure callback and the log both get the same line.
            if (kind is MapType.Recommend or MapType.Hard or MapType.New or MapType.Random)
            {
                Assert.Equal("1", Assert.Single(backend.Calls).Fields["open_id"]);
                // An empty reply still raises the event, with an empty list, so a listener hears
                // that loading has ended.
                Assert.Empty(Assert.Single(heard));
                Assert.Null(failed);
            }
            else
            {
                Assert.Empty(backend.Calls);
                Assert.Empty(heard);
                Assert.Equal(AccountManager.NeedLoginLine, failed);
                Assert.Contains(AccountManager.NeedLoginLine, world.Log.Lines.Select(l => l.Text));
            }
        }, login: false);
    }

    [Fact]
    public void ABackendRowThatSaysLocalOrCarriesAnUnknownStateIsDroppedTheRestArrive()
    {
        // Only row 2 survives, its status 3 being NoPass. Status 0 is the local state, which a
        // backend row may not claim, 9 is unknown and "x" is no number.
        var backend = OnlineBoot.Backend().On("V3_User_myList", _ => FakeBackend.Reply(0, "", new[] { MapRow(1, 0, 0), MapRow(2, 3, 0), MapRow(3, 9, 0), MapRow(4, "x", 0) }));
        Run(backend, world =>
        {
            var heard = HearLists();
            MapEditorManager.Instance.GetMapDataList(MapType.My);
            world.StepUntil(() => heard.Count > 0, "the list");
            var kept = Assert.Single(Assert.Single(heard));
            Assert.Equal((2, MapStatus.NoPass), (kept.MapId, kept.MapStatus));
            // Each of the three dropped rows leaves one error line that starts with the command,
            // so one bad row neither hides the others nor fails the whole list.
            Assert.Equal(3, Errors(world).Count(e => e.StartsWith("V3_User_myList: row ", StringComparison.Ordinal)));
            Assert.Contains(Errors(world), e => e.Contains("local one", StringComparison.Ordinal));
        });
    }

    public static TheoryData<string> FetchFailures => new() { "transfer", "refused", "not JSON", "not an array", "data not rows", "not logged in" };

    /// <summary>
    /// Scripts the reply of one command for a named failure. "not logged in" has no arm of its own
    /// and gets a good reply, so in that case the failure can only come from the missing login. The
    /// data argument matters just for "refused" and for that good reply.
    /// </summary>
    private static FakeBackend Failing(FakeBackend backend, string failure, string cmd, object? data)
    {
        return failure switch
        {
            "transfer" => backend.On(cmd, _ => WebReply.Status(503, "down")),
            "refused" => backend.On(cmd, _ => FakeBackend.Reply(4, "busy", data)),
            "not JSON" => backend.On(cmd, _ => WebReply.Ok("<html>")),
            "not an array" => backend.On(cmd, _ => WebReply.Ok("""{"code":0}""")),
            "data not rows" => backend.On(cmd, _ => FakeBackend.Reply(0, "", "rows")),
            _ => backend.On(cmd, _ => FakeBackend.Reply(0, "", data)),
        };
    }

    [Theory]
    [MemberData(nameof(FetchFailures))]
    public void AFailedListOrRankingReportsItsFailureOnceAndClosesTheWaitingWindow(string failure)
    {
        var backend = Failing(OnlineBoot.Backend(), failure, "V3_User_diggList", Array.Empty<object>());
        // On is applied to the same backend object, so the returned value can be dropped; the
        // ranking command now fails in the same way as the list command.
        Failing(backend, failure, "V3_User_mediaList", new { digg_list = "none" });
        Run(backend, world =>
        {
            var heard = HearLists();
            var failures = new List<string>();
            MapEditorManager.Instance.GetMapDataList(MapType.Hot, failures.Add);
            MapEditorManager.Instance.GetEditorRank(failures.Add);
            world.StepUntil(() => failures.Count == 2, "both failures");
            // Both requests report into one list. The extra frames give a second report of the
            // same failure time to show up, which would push the count past 2.
            world.StepFrames(5);
            Assert.Equal(2, failures.Count);
            Assert.Empty(heard);
            Assert.False(Waiting());
        }, login: failure != "not logged in");
    }

    public static TheoryData<string, bool> ListFailures => new()
    {
        // the failure, and whether the backend answered (then the fetch's tip shows, as for a map)
        { "server error", true }, { "refused", true }, { "not JSON", true }, { "data not rows", true },
        { "no answer", false }, { "not logged in", false },
    };

    [Theory]
    [MemberData(nameof(ListFailures))]
    public void AListOrSearchTheBackendRefusesShowsTheFetchTipAndOneWithoutAnAnswerNone(string failure, bool tip)
    {
        var backend = OnlineBoot.Backend();
        foreach (var cmd in new[] { "V3_User_myList", "V3_User_searchMap" })
        {
            // The last arm answers properly and serves "not logged in", where the failure has to
            // arise before any reply.
            backend.On(cmd, _ => failure switch
            {
                "server error" => WebReply.Status(500, ""),
                "refused" => FakeBackend.Reply(4, "busy", Array.Empty<object>()),
                "not JSON" => WebReply.Ok("<html>"),
                "data not rows" => FakeBackend.Reply(0, "", "rows"),
                "no answer" => WebReply.Failure("connection refused"),
                _ => FakeBackend.Reply(0, "", Array.Empty<object>()),
            });
        }
        // The list and the search are put in the same shape, a function taking the failure
        // callback, so both go through identical checks. Each gets its own Run and starts with no
        // failure recorded.
        foreach (var ask in new Func<Action<string>, int>[] { f => MapEditorManager.Instance.GetMapDataList(MapType.My, f), f => MapEditorManager.Instance.GetSearchMapData(5, f) })
        {
            Run(backend, world =>
            {
                string? failed = null;
                ask(r => failed = r);
                world.StepUntil(() => failed is not null, "the failure");
                world.StepFrames(2);
                // A 500, a refusal and an unreadable body all count as answers and show the tip. A
                // broken connection or a missing login reaches the callback alone, and the tip
                // text is then null.
                Assert.Equal(tip ? L.G(1062) : null, TipText());
            }, login: failure != "not logged in");
        }
    }

    [Fact]
    public void RankingsCountPlacesFromOneAndCarryTheOwnRankInEveryRow()
    {
        // Each of the two lists brings the player's own rank beside its rows, once as the text "4"
        // and once as the number 12. The play row has no level, which has to read as 0.
        var backend = OnlineBoot.Backend().On("V3_User_mediaList", _ => FakeBackend.Reply(0, "", new
        {
            digg_list = new { rank = "4", list = new object[] { new { nickname = "A", avatar = "u1", level = 3, digg_count = "40" }, new { nickname = "B", avatar = "u2", level = "2", digg_count = 30 } } },
            challenge_list = new { rank = 12, list = new object[] { new { nickname = "C", avatar = "u3", challenge_count = "99" } } },
        }));
        Run(backend, world =>
        {
            List<EditorRankData>? likes = null, plays = null;
            // One event carries both rankings, likes first and plays second, so once the likes are
            // set the plays are there as well.
            EventCenter.AddListener<List<EditorRankData>, List<EditorRankData>>(GameEventType.LOAD_MAP_RANK_FINISH, typeof(MainEditorWindow), (l, p) => (likes, plays) = (l, p));
            MapEditorManager.Instance.GetEditorRank();
            // Checked before any frame is stepped: the window has to be open by the time the call
            // returns.
            Assert.True(Waiting());
            Assert.StartsWith(L.G(1070), ((WaitingWindow)WindowManager.Instance.GetWinsByName(WindowName.WaitingWindow)!).Shown, StringComparison.Ordinal);
            world.StepUntil(() => likes is not null, "the rankings");
            // The last two numbers of each tuple are the place and the own rank. Places come from
            // the position in the reply, 1 and 2, while the own rank 4 is copied into both rows.
            // The play count is 0 because like rows do not carry one.
            Assert.Equal([("A", "u1", 3, 40, 0, 1, 4), ("B", "u2", 2, 30, 0, 2, 4)], likes!.Select(r => (r.Nickname, r.Avatar, r.Level, r.DiggCount, r.ChallengeCount, r.Rank, r.MyRank)));
            var play = Assert.Single(plays!);
            Assert.Equal(("C", 0, 0, 99, 1, 12), (play.Nickname, play.Level, play.DiggCount, play.ChallengeCount, play.Rank, play.MyRank));
            Assert.True(Waiting()); // the browser closes it when it has the lists
        });
    }

    [Theory]
    [InlineData("a row", true)]
    [InlineData("null", false)]
    [InlineData("the text null", false)]
    [InlineData("no data", false)]
    public void ASearchGivesAOneRowListOrTheNotFoundTip(string reply, bool found)
    {
        // The row echoes the map_id it was asked for, so finding 5150 in the list also proves that
        // the right number was sent. The other replies are three ways to say nothing was found: a
        // null, the text "null" and a record without data.
        var backend = OnlineBoot.Backend().On("V3_User_searchMap", call => reply switch
        {
            "a row" => FakeBackend.Reply(0, "", MapRow(int.Parse(call.Fields["map_id"]), 2, 1)),
            "the text null" => FakeBackend.Reply(0, "", "null"),
            "no data" => WebReply.Ok("""[{"code":0,"message":""}]"""),
            _ => FakeBackend.Reply(0, "", null),
        });
        Run(backend, world =>
        {
            var heard = HearLists();
            string? failed = null;
            MapEditorManager.Instance.GetSearchMapData(5150, r => failed = r);
            world.StepUntil(() => heard.Count > 0 || failed is not null, "the search");
            if (found)
            {
                Assert.Equal(5150, Assert.Single(Assert.Single(heard)).MapId);
            }
            else
            {
                // No list was heard, so the wait above can only have ended through the failure
                // callback: not found counts as a failure even though the reply's code is 0.
                Assert.Empty(heard);
                Assert.Equal(L.G(1066), TipText());
            }
        });
    }

    public static TheoryData<string, int, int, string?> Reports => new()
    {
        // the operation, the code of the reply, the flowers left after it, the tip
        { "digg", 0, 1, "1064" }, { "digg", 3, 1, "1063" },
        { "flower", 0, 0, "1068" }, { "flower", 3, 1, "1065" },
        { "challenge won", 0, 1, null }, { "challenge lost", 2, 1, null },
        { "learning", 0, 1, null },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void ReportsSendTheirFieldsAndAnswerWithTheirTips(string operation, int code, int flowersLeft, string? tip)
    {
        // A won and a lost challenge share one command and differ in status, "1" against "-1". A
        // null status means the field must be absent from the request.
        var (cmd, status) = operation switch
        {
            "digg" => ("V3_User_diggMap", "1"),
            "flower" => ("V3_User_flowerMap", null),
            "challenge won" => ("V3_User_challengeMap", "1"),
            "challenge lost" => ("V3_User_challengeMap", "-1"),
            _ => ("V3_User_learningMap", (string?)null),
        };
        var backend = OnlineBoot.Backend().On(cmd, _ => FakeBackend.Reply(code, "no"));
        Run(backend, world =>
        {
            // Gives the player a single flower, so the count afterwards tells whether it was
            // spent: an accepted flower leaves 0 and a refused one leaves 1. The other operations
            // must leave it alone.
            PlayerCtr.Instance.CurPlayer!.AquireItems(new ItemModel(2107, 1));
            var m = MapEditorManager.Instance;
            Action send = operation switch
            {
                "digg" => () => m.DiggMap(77),
                "flower" => () => m.FlowerMap(77),
                "challenge won" => () => m.ChallengeMap(77, true),
                "challenge lost" => () => m.ChallengeMap(77, false),
                _ => () => m.UseModelMap(77),
            };
            send();
            world.StepUntil(() => backend.Calls.Any(c => c.Cmd == cmd), "the report");
            world.StepFrames(3);
            var call = backend.Calls.Single(c => c.Cmd == cmd);
            Assert.Equal("77", call.Fields["map_id"]);
            Assert.Equal(status, call.Fields.GetValueOrDefault("status"));
            Assert.Equal(flowersLeft, PlayerCtr.Instance.CurPlayer!.GetFlowerCount());
            Assert.Equal(tip is null ? null : L.G(int.Parse(tip)), TipText());
            // a refused like or flower says so by its tip; the other reports by an error line
            var refusalLines = Errors(world).Where(e => e.EndsWith(":no", StringComparison.Ordinal));
            // For example, a lost challenge answered with code 2 has no tip and must log exactly
            // "2:no", while a refused like shows tip 1063 and logs no such line.
            Assert.Equal(code != 0 && tip is null ? [$"{code}:no"] : [], refusalLines);
        });
    }

    [Fact]
    public void NoFlowerNoRequest()
    {
        // The backend would accept the flower, so the missing request is the manager's own
        // decision, made because the player holds none.
        var backend = OnlineBoot.Backend().On("V3_User_flowerMap", _ => FakeBackend.Reply(0));
        Run(backend, world =>
        {
            MapEditorManager.Instance.FlowerMap(3);
            world.StepFrames(5);
            Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_flowerMap");
            Assert.Equal(L.G(1067), TipText());
        });
    }

    [Fact]
    public void DeletingAnUploadedMapReloadsTheOwnList()
    {
        // Both commands are scripted, because deleting leads to a second request for the own list;
        // the test waits for that list and not for the reply to the deletion.
        var backend = OnlineBoot.Backend()
            .On("V3_User_deleteMap", _ => FakeBackend.Reply(0))
            .On("V3_User_myList", _ => FakeBackend.Reply(0, "", Array.Empty<object>()));
        Run(backend, world =>
        {
            var heard = HearLists();
            MapEditorManager.Instance.RemoveNetMap(12);
            world.StepUntil(() => heard.Count > 0, "the own list again");
            Assert.Equal("12", backend.Calls.Single(c => c.Cmd == "V3_User_deleteMap").Fields["map_id"]);
        });
    }

    [Fact]
    public void RemovingAnAbsentLocalMapChangesAndReloadsNothing()
    {
        var backend = OnlineBoot.Backend().On("V3_User_myList", _ => FakeBackend.Reply(0, "", Array.Empty<object>()));
        Run(backend, world =>
        {
            var maps = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas;
            // Only slot 5 is filled, so removing 6 finds nothing and must not cause a request.
            maps[5] = CommunityMapTextTests.EditorMap();
            MapEditorManager.Instance.RemoveLocalMap(6);
            world.StepFrames(5);
            Assert.Single(maps);
            Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_myList");
            // The counterpart to the step above: removing the slot that exists empties the store
            // and does ask for the own list, which shows that the earlier silence was no accident
            // of the setup.
            MapEditorManager.Instance.RemoveLocalMap(5);
            world.StepUntil(() => backend.Calls.Any(c => c.Cmd == "V3_User_myList"), "the own list again");
            Assert.Empty(maps);
        });
    }
}
