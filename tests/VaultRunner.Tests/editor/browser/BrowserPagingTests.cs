/*
 * Drives the map browser window against a fake backend and checks how its lists page: when the
 * next page is asked, where its rows go, when a list ends, and what becomes of a page that comes
 * late. A test scripts the replies per "page" field, opens the window inside Run, scrolls a list
 * to its end and steps frames until the expected ids stand in it. PagesAsked then shows what was
 * sent, and window.NextPage what the next scroll would ask, with 0 for nothing. Late replies are
 * held back by a TaskCompletionSource, and HearAnswers proves that they did arrive before a test
 * claims they were ignored.
 */
using System.Globalization;
using VaultRunner.Engine;
using VaultRunner.Formats;
using static VaultRunner.Tests.Editor.BrowserWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class BrowserPagingTests
{
    /// <summary>
    /// The literal ids below lean on this size: a first page from 101 is followed by one from 151,
    /// so those tests hold only while it is 50.
    /// </summary>
    private const int Full = MapEditorManager.ListPageSize;

    /// <summary>The page a list call asked: its "page" field, 0 when it has none.</summary>
    private static int PageOf(BackendCall call) =>
        call.Fields.TryGetValue("page", out var page) ? int.Parse(page, CultureInfo.InvariantCulture) : 0;

    /// <summary>Rows with the ids <paramref name="first"/>, <paramref name="first"/> + 1, ... (<paramref name="count"/> of them).</summary>
    private static object[] Maps(int first, int count) => [.. Enumerable.Range(first, count).Select(id => Row(id))];

    /// <summary>A list command that answers each page with <paramref name="pages"/> (none past the end).</summary>
    private static FakeBackend Paged(FakeBackend backend, string cmd, params object[][] pages) =>
        backend.On(cmd, call => FakeBackend.Reply(0, "", PageOf(call) < pages.Length ? pages[PageOf(call)] : Array.Empty<object>()));

    /// <summary>The "page" field of every call of <paramref name="cmd"/>, in order (null: none sent).</summary>
    private static List<string?> PagesAsked(FakeBackend backend, string cmd) =>
        [.. backend.Calls.Where(c => c.Cmd == cmd).Select(c => c.Fields.GetValueOrDefault("page"))];

    /// <summary>Which request each 803 answered, as the browser hears them (so a test knows a late page did come).</summary>
    private static List<MapListPage?> HearAnswers()
    {
        // The caller keeps this list and the listener goes on filling it, so register before the
        // requests whose replies matter. An entry can be null.
        var heard = new List<MapListPage?>();
        // DeliveringList has to be read inside the callback, because it is null again once the
        // list has been delivered.
        EventCenter.AddListener<List<EditorMapInfoData>>(GameEventType.LOAD_MAP_FINISH, typeof(MainEditorWindow), _ => heard.Add(MapEditorManager.Instance.DeliveringList));
        return heard;
    }

    /// <summary>
    /// Looks through everything heard so far, so it returns without waiting for a new reply if that
    /// page was already heard. It matches the page number alone, not the kind of list.
    /// </summary>
    private static void StepUntilHeardPage(World world, List<MapListPage?> heard, int page) =>
        world.StepUntil(() => heard.Any(h => h?.Page == page), $"a reply to page {page}");

    /// <summary>
    /// Indexed by the window's page constants, so the order must follow them. The empty entry only
    /// keeps the later index in place; ScrollToEnd cannot be used for that page.
    /// </summary>
    private static readonly string[] scrollViews = ["MainRoot/Root/Design/Bg/ScrollView", "MainRoot/Root/MyLevel/Bg/ScrollView", "", "MainRoot/Root/Recommend/Bg/ScrollView"];

    /// <summary>Drags the shown list of <paramref name="page"/> to its very end, as the player's finger would.</summary>
    private static void ScrollToEnd(MainEditorWindow window, int page)
    {
        // Both lookups are forced with "!", so the page must have a path in scrollViews and its
        // objects must exist in the window.
        var scroll = window.transform!.Find(scrollViews[page])!.SceneObject.GetComponent<ScrollRect>()!;
        // A list that fits its view has no end to be dragged to, and a test that expects no
        // request after the scroll would then pass without proving anything.
        Assert.True(scroll.ContentBounds().Height > scroll.ViewBounds().Height, "the list is longer than its view");
        // Position 1 is the top and 0 the bottom. Going to the top first makes the second step a
        // real movement, even when the list already stands at its end from an earlier call.
        scroll.VerticalNormalizedPosition = 1;
        scroll.VerticalNormalizedPosition = 0;
    }

    /// <summary>The map ids of the rows of <paramref name="page"/>, in order.</summary>
    private static List<int> Ids(MainEditorWindow window, int page) => page switch
    {
        MainEditorWindow.PageDesign => [.. Rows<EditorDesignItem>(window.DesignContent).Select(r => r.MapId)],
        MainEditorWindow.PageMyLevel => [.. Rows<EditorMyLevelItem>(window.MyLevelContent).Select(r => r.MapId)],
        _ => [.. Rows<EditorRecommendItem>(window.RecommendContent).Select(r => r.MapId)],
    };

    /// <summary>
    /// Gives the row object itself rather than its id, so that a test can tell a row that was kept
    /// from one rebuilt with the same id. Throws when the page has no rows.
    /// </summary>
    private static Component FirstRow(MainEditorWindow window, int page) => page switch
    {
        MainEditorWindow.PageDesign => Rows<EditorDesignItem>(window.DesignContent)[0],
        MainEditorWindow.PageMyLevel => Rows<EditorMyLevelItem>(window.MyLevelContent)[0],
        _ => Rows<EditorRecommendItem>(window.RecommendContent)[0],
    };

    /// <summary>
    /// Compares the whole sequence, so a missing, extra or misplaced row keeps it waiting. The ids
    /// must not be empty: the message reads the first and last of them before the first step.
    /// </summary>
    private static void StepUntilIds(World world, MainEditorWindow window, int page, IEnumerable<int> ids, int frames = WorldSteps.DefaultFrames)
    {
        var expected = ids.ToList();
        world.StepUntil(() => Ids(window, page).SequenceEqual(expected), $"the rows {expected.First()} .. {expected.Last()} ({expected.Count})", frames);
    }

    /// <summary>
    /// Each page is paired with the command that fills it on arrival, with no tab chosen.
    /// </summary>
    public static TheoryData<int, string> PagedLists => new()
    {
        { MainEditorWindow.PageDesign, "V3_User_recommendList" },
        { MainEditorWindow.PageMyLevel, "V3_User_myList" },
        { MainEditorWindow.PageRecommend, "V3_User_level1List" },
    };

    [Theory]
    [MemberData(nameof(PagedLists))]
    public void AFullPageScrolledToItsEndAsksTheNextPageAndAddsItsRowsBelowUntilAShortPageEndsTheList(int page, string cmd)
    {
        // Ids follow the kind, as in BrowserWorld. The player's list has kind 6, so its first page
        // is 601 to 650 and the short second page 651 to 670.
        var kind = (int)listCommands.Single(l => l.Cmd == cmd).Kind;
        var first = (kind * 100) + 1;
        var backend = Paged(Backend(), cmd, Maps(first, Full), Maps(first + Full, 20));
        Run(backend, world =>
        {
            // on the player's page a local map stands in front of the uploaded ones, and stays there
            int[] local = page == MainEditorWindow.PageMyLevel ? [9] : [];
            // Must be in place before the window opens and builds its rows. With the local map 9
            // the player's page shows 9, 601, 602 and so on, 71 rows at the end.
            foreach (var key in local)
            {
                PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[key] = CommunityMapTextTests.EditorMap();
            }
            var window = Open(world);
            // The design page is the one shown on opening, so it needs no click. The button named
            // BtnDesign leads to the recommend page, not to the design page.
            if (page != MainEditorWindow.PageDesign)
            {
                Click(window, page == MainEditorWindow.PageMyLevel ? "BtnMy" : "BtnDesign");
            }
            StepUntilIds(world, window, page, local.Concat(Enumerable.Range(first, Full)));
            // A full page leaves the next one to be asked, counted from 0. The local row plays no
            // part in this: 50 rows came from the backend, though 51 are shown.
            Assert.Equal(1, window.NextPage);
            var top = FirstRow(window, page);
            // The first page goes out without a "page" field, hence null rather than "0", and
            // nothing more is asked before a scroll.
            Assert.Equal([null], PagesAsked(backend, cmd));

            ScrollToEnd(window, page);
            StepUntilIds(world, window, page, local.Concat(Enumerable.Range(first, Full + 20)));
            Assert.Same(top, FirstRow(window, page)); // added below, not rebuilt
            Assert.Equal([null, "1"], PagesAsked(backend, cmd));
            // 20 rows are fewer than a full page, which marks the end of the list.
            Assert.Equal(0, window.NextPage);

            // the short page ended the list
            ScrollToEnd(window, page);
            // Gives a wrongly sent request, and the rows it would add, a few frames to show up.
            world.StepFrames(5);
            Assert.Equal([null, "1"], PagesAsked(backend, cmd));
            Assert.Equal(local.Length + Full + 20, Ids(window, page).Count);
            Assert.Empty(Errors(world));
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheThumbnailsOfTheListsPageGoOnOverTheAddedRowsInListOrder(bool firstPageLoadedAlready)
    {
        // 50 rows and then 5, so the thumbnails wanted are those of 101 to 155.
        var backend = Paged(Backend(), "V3_User_recommendList", Maps(101, Full), Maps(151, 5));
        Run(backend, world =>
        {
            var window = Open(world);
            // Read right after opening, while the row still shows the sprite it was built with. A
            // row counts as loaded once its sprite differs from this one, so reading it later
            // could make Loaded wrong for the whole test.
            var template = Rows<EditorDesignItem>(window.DesignContent)[0].MapImage!.Sprite;
            bool Loaded(EditorDesignItem row) => row.MapImage!.Sprite != template;
            if (firstPageLoadedAlready)
            {
                // the routine has run out when the next page comes, and starts again for it
                world.StepUntil(() => Rows<EditorDesignItem>(window.DesignContent).All(Loaded), "the first page's thumbnails", 2 * WorldSteps.DefaultFrames);
                // A few more frames after the last picture let the loading routine come to its
                // end, so that the new rows have to start it again. In the other case the scroll
                // comes without waiting for the first page's pictures.
                world.StepFrames(30);
            }
            ScrollToEnd(window, MainEditorWindow.PageDesign);
            StepUntilIds(world, window, MainEditorWindow.PageDesign, Enumerable.Range(101, Full + 5));
            var rows = Rows<EditorDesignItem>(window.DesignContent);
            world.StepUntil(() => rows.All(Loaded), "every thumbnail", 2 * WorldSteps.DefaultFrames);
            // Taken from the raw transport, since thumbnails are plain GETs and not backend
            // commands. Comparing the full sequence checks the order and also that no picture is
            // fetched twice.
            var asked = backend.Transport.Requests.Select(r => r.Uri.AbsolutePath).Where(p => p.EndsWith("/thumbnail", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(101, Full + 5).Select(ThumbnailPath), asked);
        });
    }

    /// <summary>
    /// What counts is how many rows the backend sent, not how many could be added. The third case
    /// sends 2 + 47 + 1 = 50 rows and adds 47, and yet page 2 must follow.
    /// </summary>
    public static TheoryData<string, int, int> NextPages => new()
    {
        // what page 1 holds, the rows it adds, the page asked at the next scroll to the end (0: none)
        { "short", 20, 0 },
        { "empty", 0, 0 },
        { "full, two already shown, one unreadable", Full - 3, 2 },
        { "a failed transfer, then full", Full, 2 },
    };

    [Theory]
    [MemberData(nameof(NextPages))]
    public void APageEndsTheListOnlyWhenTheBackendSentLessThanAFullPageAndShowsNoMapTwice(string second, int added, int then)
    {
        // Spent by the handler below, so page 1 fails once and the same request succeeds the next
        // time.
        var failures = second.StartsWith("a failed", StringComparison.Ordinal) ? 1 : 0;
        object[] page1 = second switch
        {
            "short" => Maps(151, 20),
            "empty" => [],
            // the backend's order moved 149 and 150 down a page; one row is not a map row
            "full, two already shown, one unreadable" => [Row(149), Row(150), .. Maps(151, Full - 3), new { _id = "x" }],
            _ => Maps(151, Full),
        };
        var backend = Backend().On("V3_User_recommendList", call =>
        {
            if (PageOf(call) == 1 && failures > 0)
            {
                failures--;
                return WebReply.Status(503, "down");
            }
            // Page 2 is a single row with an id far from the others, so reaching it adds exactly
            // one to the final count.
            return FakeBackend.Reply(0, "", PageOf(call) switch { 0 => Maps(101, Full), 1 => page1, _ => Maps(300, 1) });
        });
        Run(backend, world =>
        {
            var window = Open(world);
            if (second.StartsWith("a failed", StringComparison.Ordinal))
            {
                ScrollToEnd(window, MainEditorWindow.PageDesign);
                // Waits for the request and not for rows, because a failed page adds none. The
                // steps after it let the failure reach the window.
                world.StepUntil(() => PagesAsked(backend, "V3_User_recommendList").Count == 2, "the failed page");
                world.StepFrames(5);
                Assert.Equal(Full, Ids(window, MainEditorWindow.PageDesign).Count);
                Assert.Equal(1, window.NextPage); // asked again at the next scroll to the end
            }
            ScrollToEnd(window, MainEditorWindow.PageDesign);
            // NextPage leaves 1 only when page 1 has been taken, to 0 after a short page or to 2
            // after a full one. This works for the empty page too, where no new row could be
            // waited for.
            world.StepUntil(() => window.NextPage != 1, "page 1");
            var ids = Ids(window, MainEditorWindow.PageDesign);
            // In the third case this is 101 to 197: 149 and 150 are not repeated, and the
            // unreadable row leaves no gap.
            Assert.Equal(Enumerable.Range(101, Full + added), ids);
            Assert.Equal(then, window.NextPage);

            ScrollToEnd(window, MainEditorWindow.PageDesign);
            world.StepFrames(5);
            var asked = PagesAsked(backend, "V3_User_recommendList");
            // Distinct because the failed case asks page 1 twice, giving null, "1", "1", "2".
            Assert.Equal(then == 0 ? [null, "1"] : [null, "1", "2"], asked.Distinct());
            Assert.Equal(ids.Count + (then == 0 ? 0 : 1), Ids(window, MainEditorWindow.PageDesign).Distinct().Count());
        });
    }

    /// <summary>
    /// These texts steer the test: the switches below compare them literally, both tab cases fall
    /// to the default branch, and the word "later" decides whether the new tab's first page is held
    /// back.
    /// </summary>
    public static TheoryData<string> LeftLists => new() { "a list tab", "a list tab, whose first page comes later", "the search", "the player's maps", "the rankings" };

    [Theory]
    [MemberData(nameof(LeftLists))]
    public void APageOfAListThePlayerHasLeftIsDroppedWhenItComesLate(string leftFor)
    {
        // Holds page 1 of the list that is about to be left; newGate holds the first page of the
        // tab that replaces it, in the "later" case alone.
        var gate = new TaskCompletionSource<WebReply>();
        var newGate = new TaskCompletionSource<WebReply>();
        var backend = Backend()
            .OnAsync("V3_User_recommendList", call => PageOf(call) == 0 ? Task.FromResult(FakeBackend.Reply(0, "", Maps(101, Full))) : gate.Task)
            .OnAsync("V3_User_newerList", _ => leftFor.Contains("later", StringComparison.Ordinal) ? newGate.Task : Task.FromResult(FakeBackend.Reply(0, "", Maps(301, 2))));
        Run(backend, world =>
        {
            var heard = HearAnswers();
            var window = Open(world);
            ScrollToEnd(window, MainEditorWindow.PageDesign);
            // The first request is still unanswered here, so a second scroll to the end must not
            // send it again.
            ScrollToEnd(window, MainEditorWindow.PageDesign); // asked once, however often the list is scrolled to its end
            Assert.Equal([null, "1"], PagesAsked(backend, "V3_User_recommendList"));
            // The search shows the one map that was typed, the player's page the two default rows
            // of kind 6, and the rankings have no map ids to compare.
            var (page, shown) = leftFor switch
            {
                "the search" => (MainEditorWindow.PageDesign, new[] { 123 }),
                "the player's maps" => (MainEditorWindow.PageMyLevel, new[] { 601, 602 }),
                "the rankings" => (MainEditorWindow.PageRank, Array.Empty<int>()),
                _ => (MainEditorWindow.PageDesign, new[] { 301, 302 }),
            };
            switch (leftFor)
            {
                case "the search":
                    window.transform!.Find("MainRoot/Root/Design/InputField")!.SceneObject.GetComponent<InputField>()!.Value = "123";
                    Click(window, "Search");
                    break;
                case "the player's maps":
                    Click(window, "BtnMy");
                    break;
                case "the rankings":
                    Click(window, "BtnRank");
                    world.StepUntil(() => Rows<EditorRankItem>(window.RankContent).Count == 2, "the ranking");
                    break;
                default:
                    Tab(window, "Toggle_zx").IsOn = true;
                    break;
            }
            if (leftFor.Contains("later", StringComparison.Ordinal))
            {
                // the old tab's page comes first, while the new tab's first page is still on its way
                gate.SetResult(FakeBackend.Reply(0, "", Maps(151, Full)));
                // Page 1 can only be the old list's, since the lists opened in its place are asked
                // for their first page alone.
                StepUntilHeardPage(world, heard, 1);
                world.StepFrames(2);
                // The old rows stay until the new tab's first page replaces them, and the late
                // page must not be added to them meanwhile.
                Assert.Equal(Enumerable.Range(101, Full), Ids(window, MainEditorWindow.PageDesign));
                newGate.SetResult(FakeBackend.Reply(0, "", Maps(301, 2)));
            }
            // The rankings are left out because StepUntilIds cannot take an empty list; their rows
            // were already waited for above.
            if (page != MainEditorWindow.PageRank)
            {
                StepUntilIds(world, window, page, shown);
            }
            // TrySetResult, as the "later" case has completed this gate already and SetResult
            // would throw there.
            gate.TrySetResult(FakeBackend.Reply(0, "", Maps(151, Full)));
            StepUntilHeardPage(world, heard, 1);
            // The reply has been heard, but rows could still be added in the next frames, so the
            // checks wait for these.
            world.StepFrames(2);
            Assert.Equal(page, window.CurPage);
            if (page != MainEditorWindow.PageRank)
            {
                Assert.Equal(shown, Ids(window, page));
            }
            Assert.DoesNotContain(Ids(window, MainEditorWindow.PageDesign), id => id > 150 && id < 200);
            // The lists now shown are short, so a leftover 1 or 2 would mean that the dropped page
            // had still moved the paging on.
            Assert.Equal(0, window.NextPage);
            Assert.Empty(Errors(world));
        });
    }

    [Fact]
    public void TheFirstPageOfATabLeftBeforeItCameIsDroppedToo()
    {
        // Holds the first page of the New list until another tab has been chosen and filled.
        var gate = new TaskCompletionSource<WebReply>();
        var backend = Backend().OnAsync("V3_User_newerList", _ => gate.Task);
        Run(backend, world =>
        {
            var heard = HearAnswers();
            var window = Open(world);
            Tab(window, "Toggle_zx").IsOn = true;
            Tab(window, "Toggle_nx").IsOn = true;
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 201, 202);
            // A full page on purpose: if it were accepted, it would change the rows and also set
            // NextPage to 1.
            gate.SetResult(FakeBackend.Reply(0, "", Maps(301, Full)));
            // Told apart by kind here, because both tabs' replies are for page 0.
            world.StepUntil(() => heard.Any(h => h?.Kind == MapType.New), "the left tab's list");
            world.StepFrames(2);
            Assert.Equal([201, 202], Ids(window, MainEditorWindow.PageDesign));
            Assert.Equal(3, TempStoreManager.Instance.CurMainToggleIndex);
            Assert.Equal(0, window.NextPage);
        });
    }

    [Fact]
    public void TheKeptTabStartsAgainAtItsFirstPageAtEveryOpeningAndTheLastWindowsLatePageIsDropped()
    {
        var gate = new TaskCompletionSource<WebReply>();
        // Read by the handler at each call, so clearing it changes how later requests for page 1
        // are answered. The request already waiting stays tied to the gate.
        var held = true;
        var backend = Backend().OnAsync("V3_User_newerList", call => PageOf(call) switch
        {
            0 => Task.FromResult(FakeBackend.Reply(0, "", Maps(301, Full))),
            _ when held => gate.Task,
            _ => Task.FromResult(FakeBackend.Reply(0, "", Maps(301 + Full, 10))),
        });
        Run(backend, world =>
        {
            var heard = HearAnswers();
            var window = Open(world);
            Tab(window, "Toggle_zx").IsOn = true;
            StepUntilIds(world, window, MainEditorWindow.PageDesign, Enumerable.Range(301, Full));
            // Leaves page 1 on its way while the window is closed below.
            ScrollToEnd(window, MainEditorWindow.PageDesign);
            Assert.Equal([null, "1"], PagesAsked(backend, "V3_User_newerList"));

            WindowManager.Instance.CloseWindow(WindowName.MainEditorWindow, false);
            world.StepFrames(2);
            window = Open(world);
            // No tab is clicked in the new window, so these rows show that the New tab was kept
            // over the closing.
            StepUntilIds(world, window, MainEditorWindow.PageDesign, Enumerable.Range(301, Full));
            Assert.Equal([null, "1", null], PagesAsked(backend, "V3_User_newerList"));
            Assert.Equal(1, window.NextPage);
            // the closed window's page comes now: the new window never asked it
            gate.SetResult(FakeBackend.Reply(0, "", Maps(301 + Full, Full)));
            StepUntilHeardPage(world, heard, 1);
            world.StepFrames(2);
            Assert.Equal(Enumerable.Range(301, Full), Ids(window, MainEditorWindow.PageDesign));

            // From here page 1 is answered with 10 rows, which gives 301 to 360 in the end. Had
            // the held page been accepted, the list would have run to 400.
            held = false;
            ScrollToEnd(window, MainEditorWindow.PageDesign);
            StepUntilIds(world, window, MainEditorWindow.PageDesign, Enumerable.Range(301, Full + 10));
            Assert.Equal([null, "1", null, "1"], PagesAsked(backend, "V3_User_newerList"));
        });
    }

    /// <summary>
    /// Pages run from 0 to ListPages - 1, which is 99; both neighbours of that range are refused
    /// before anything is sent.
    /// </summary>
    public static TheoryData<int, string?> PageFields => new()
    {
        // the page asked, the "page" field sent (none for the first page; a page the backend does not serve is not asked)
        { 0, null }, { 1, "1" }, { 42, "42" }, { MapEditorManager.ListPages - 1, "99" },
        { MapEditorManager.ListPages, "not asked" }, { -1, "not asked" },
    };

    [Theory]
    [MemberData(nameof(PageFields))]
    public void TheClientSendsThePageAskedAndItsRepliesSayWhichPageAndRequestTheyAnswer(int page, string? field)
    {
        var backend = Backend();
        Run(backend, world =>
        {
            var heard = new List<(List<EditorMapInfoData> List, MapListPage? Answered)>();
            // Stores the list together with DeliveringList as it stands during the callback, so
            // the two can be compared after the delivery is over.
            EventCenter.AddListener<List<EditorMapInfoData>>(GameEventType.LOAD_MAP_FINISH, typeof(MainEditorWindow), l => heard.Add((l, MapEditorManager.Instance.DeliveringList)));
            string? failed = null;
            var number = MapEditorManager.Instance.GetMapDataList(MapType.Hot, reason => failed = reason, page);
            // A refused page gives request number 0, calls the failure callback and logs the same
            // reason, while no list command reaches the backend.
            if (field == "not asked")
            {
                world.StepFrames(5);
                Assert.Equal(0, number);
                Assert.Empty(ListCalls(backend));
                Assert.NotNull(failed);
                Assert.Contains(failed, Errors(world));
                return;
            }
            world.StepUntil(() => heard.Count == 1, "the list");
            Assert.Equal(field, backend.Calls.Single(c => c.Cmd == "V3_User_diggList").Fields.GetValueOrDefault("page"));
            // The reply carries the kind, the page, the number of rows (2) and the number that
            // GetMapDataList returned. The fake answers 501 and 502 whatever page is asked, so the
            // page here comes from the request.
            Assert.Equal(new MapListPage(MapType.Hot, page, 2, number), heard[0].Answered);
            Assert.Equal([501, 502], heard[0].List.Select(m => m.MapId));
            Assert.Null(MapEditorManager.Instance.DeliveringList); // told only while the list is heard
            var search = MapEditorManager.Instance.GetSearchMapData(7);
            world.StepUntil(() => heard.Count == 2, "the search");
            // A search has no kind and counts as page 0 with one row. Its number comes from the
            // same rising count as the lists', so a later request can be told from an earlier one.
            Assert.Equal(new MapListPage(null, 0, 1, search), heard[1].Answered);
            Assert.True(search > number);
        });
    }
}
