/*
 * Checks how the map browser moves between its four pages, which lists it asks the backend for,
 * and what its rows show. Each test starts a fresh world over a fake backend, opens the window,
 * presses buttons or tabs, and steps frames until the expected rows appear. Row ids tell the lists
 * apart: a list of kind k answers with k * 100 + 1 and k * 100 + 2. Requests are judged by
 * counting the calls first and skipping that many afterwards, so the count must be taken just
 * before the action under test.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.BrowserWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class BrowserPageTests
{
    /// <summary>
    /// Both arrays are indexed by page number, so their entries must stay in step. The title
    /// objects aren't numbered like the pages: page 0 has Title1 and page 1 has Title0.
    /// </summary>
    private static readonly string[] pageRoots = ["MainRoot/Root/Design", "MainRoot/Root/MyLevel", "MainRoot/Root/Rank", "MainRoot/Root/Recommend"];
    private static readonly string[] titles = ["MainRoot/Top/Title1", "MainRoot/Top/Title0", "MainRoot/Top/Title2", "MainRoot/Top/Title3"];

    /// <summary>Exactly the root and the title of <paramref name="page"/> are shown, and the bottom buttons of that page.</summary>
    private static void AssertPageShown(MainEditorWindow window, int page)
    {
        // Comparing the whole sequence also proves that the other pages are hidden: for page 0 it
        // must be true, false, false, false.
        Assert.Equal([.. Enumerable.Range(0, 4).Select(p => p == page)], pageRoots.Select(r => Shown(window, r)));
        Assert.Equal([.. Enumerable.Range(0, 4).Select(p => p == page)], titles.Select(t => Shown(window, t)));
        // The templates page swaps the three navigation buttons for the single blank-map button,
        // so the two groups are never shown together.
        var templates = page == MainEditorWindow.PageRecommend;
        Assert.Equal((!templates, !templates, !templates, templates),
            (Shown(window, "MainRoot/Bottom/BtnDesign"), Shown(window, "MainRoot/Bottom/BtnMy"), Shown(window, "MainRoot/Bottom/BtnRank"), Shown(window, "MainRoot/Bottom/BtnDesignSelf")));
    }

    /// <summary>
    /// All five tabs of the list page, so that a test can prove that the chosen one is the only one
    /// on.
    /// </summary>
    private static readonly string[] listTabNames = ["Toggle_tj", "Toggle_bz", "Toggle_zx", "Toggle_nx", "Toggle_sj"];

    private static string LabelColour(Toggle tab) => tab.Transform.Find("Label")!.SceneObject.GetComponent<UIColorControl>()!.colorType.ToString();

    /// <summary>
    /// Tab object, the index kept for it, and the command it sends. The index is not the list's
    /// kind: Toggle_zx has index 2 but its rows are 301 and 302, while Toggle_nx has index 3 and
    /// rows 201 and 202.
    /// </summary>
    public static TheoryData<string, int, string> ListTabs => new()
    {
        { "Toggle_tj", 0, "V3_User_recommendList" }, { "Toggle_bz", 1, "V3_User_diggList" }, { "Toggle_zx", 2, "V3_User_newerList" },
        { "Toggle_nx", 3, "V3_User_hardList" }, { "Toggle_sj", 4, "V3_User_rangeList" },
    };

    [Theory]
    [MemberData(nameof(ListTabs))]
    public void AListTabFillsPageZeroAndIsKeptAcrossReopeningsUntilTheGameRestarts(string tab, int index, string cmd)
    {
        // The kind is looked up by command because it, not the tab index, determines the row ids
        // to expect.
        var kind = (int)listCommands.Single(l => l.Cmd == cmd).Kind;
        var backend = Backend();
        Run(backend, world =>
        {
            var window = Open(world);
            Assert.Equal(["V3_User_recommendList"], ListCalls(backend));
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 101, 102);
            AssertPageShown(window, MainEditorWindow.PageDesign);
            Assert.Equal("Black", LabelColour(Tab(window, "Toggle_tj")));

            Tab(window, tab).IsOn = true;
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, (kind * 100) + 1, (kind * 100) + 2);
            Assert.Equal(index, TempStoreManager.Instance.CurMainToggleIndex);
            Assert.Equal([tab], listTabNames.Where(n => Tab(window, n).IsOn));
            Assert.Equal("Black", LabelColour(Tab(window, tab)));
            // For index 0 the chosen tab is Toggle_tj itself, whose label has to stay Black, so
            // the check for a deselected label applies to the other tabs only.
            if (index != 0)
            {
                Assert.Equal("Normal", LabelColour(Tab(window, "Toggle_tj")));
            }

            WindowManager.Instance.CloseWindow(WindowName.MainEditorWindow, false);
            world.StepFrames(2);
            // Counted after closing and before reopening, so that what follows is only what the
            // second opening asks for: the kept tab's list, once, without the default list first.
            var before = ListCalls(backend).Count;
            window = Open(world);
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, (kind * 100) + 1, (kind * 100) + 2);
            Assert.True(Tab(window, tab).IsOn);
            Assert.Equal([cmd], ListCalls(backend).Skip(before));
            Assert.Empty(Errors(world));
        });
        // a new run starts on the first tab again
        Run(Backend(), world =>
        {
            var window = Open(world);
            Assert.Equal(0, TempStoreManager.Instance.CurMainToggleIndex);
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 101, 102);
        });
    }

    [Fact]
    public void EachPageIsFilledByItsReplyAndShownWhenTheReplyArrives()
    {
        var backend = Backend();
        Run(backend, world =>
        {
            var window = Open(world);

            Click(window, "BtnMy");
            Assert.Equal(MainEditorWindow.PageMyLevel, window.CurPage);
            // The rows are awaited before the page is checked, because the page appears with its
            // reply and not with the click.
            StepUntilRows<EditorMyLevelItem>(world, window.MyLevelContent, r => r.MapId, 601, 602);
            AssertPageShown(window, MainEditorWindow.PageMyLevel);

            Click(window, "BtnRank");
            world.StepUntil(() => Rows<EditorRankItem>(window.RankContent).Count == 2, "the likes ranking");
            AssertPageShown(window, MainEditorWindow.PageRank);
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.WaitingWindow));
            Assert.Equal(["Ann", "Bo"], Rows<EditorRankItem>(window.RankContent).Select(r => RowText(r, "Name").Value));
            // The two rankings differ in length, 2 rows and then 1, so the row count alone shows
            // that the second one has replaced the first.
            Tab(window, "Toggle_Challenge").IsOn = true;
            world.StepUntil(() => Rows<EditorRankItem>(window.RankContent).Count == 1, "the plays ranking");
            Assert.Equal(1, window.CurRankToggleIndex);

            Click(window, "BtnDesign");
            AssertPageShown(window, MainEditorWindow.PageRecommend);
            StepUntilRows<EditorRecommendItem>(world, window.RecommendContent, r => r.MapId, 701, 702);
            Assert.Equal(L.G(1096) + "7" + L.G(1097), RowText(Rows<EditorRecommendItem>(window.RecommendContent)[0], "Times").Value);
            // The page opens on list 7, so Toggle_cj comes last; by then list 9 is showing, and
            // going back to 701 and 702 is a real change.
            foreach (var (name, kind) in new[] { ("Toggle_jj", 8), ("Toggle_zy", 9), ("Toggle_cj", 7) })
            {
                Tab(window, name).IsOn = true;
                StepUntilRows<EditorRecommendItem>(world, window.RecommendContent, r => r.MapId, (kind * 100) + 1, (kind * 100) + 2);
            }

            // a list page 0 asked for, arriving on the rankings page, is dropped there
            Click(window, "BtnBack");
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 101, 102);
            Assert.Empty(Errors(world));
        });
    }

    [Fact]
    public void TheListRowsShowTheirCountsAndLoadTheirThumbnailsOneAfterAnother()
    {
        // The three rows cover a long nickname with markup and all counts set, a short nickname,
        // and a row left at its defaults.
        var backend = Backend().On("V3_User_recommendList", _ => FakeBackend.Reply(0, "", new[]
        {
            Row(101, likes: 9, plays: 30, nickname: "<b>Longname</b>", flowers: 4, wins: 6),
            Row(102, nickname: "Ann"),
            Row(103),
        }));
        Run(backend, world =>
        {
            var window = Open(world);
            var rows = Rows<EditorDesignItem>(window.DesignContent);
            var first = rows[0];
            // The nickname is cut to its first five characters, "<b>Lo", before the dots are
            // added, so the tag's characters count like any others. "Ann" is shorter and stays
            // whole. The like count is the one value shown without a label.
            Assert.Equal(
                (L.G(1082) + "<b>Lo...", L.G(1072) + "30", L.G(1073) + "4", L.G(1071) + "6", "9", L.G(1074) + "101"),
                (RowText(first, "Name").Value, RowText(first, "Times").Value, RowText(first, "Flower").Value, RowText(first, "Success").Value, RowText(first, "AgreeCount").Value, RowText(first, "Id").Value));
            Assert.False(RowText(first, "Name").RichText); // another player's name is shown as it is, never as markup
            Assert.Equal(L.G(1082) + "Ann", RowText(rows[1], "Name").Value);
            // Taken before any wait, while the row still has its placeholder; a thumbnail counts
            // as loaded once the sprite differs from this one.
            var template = first.MapImage!.Sprite;
            world.StepUntil(() => rows.All(r => r.MapImage!.Sprite != template), "the thumbnails");
            Assert.All(rows, r => Assert.Equal((8, 6), (r.MapImage!.Sprite!.Texture.Width, r.MapImage.Sprite.Texture.Height)));
            var asked = backend.Transport.Requests.Where(r => r.Uri.AbsolutePath.EndsWith("/thumbnail", StringComparison.Ordinal)).Select(r => r.Uri.AbsolutePath);
            // The sequence is compared exactly, so a thumbnail asked for twice or out of list
            // order fails the test.
            Assert.Equal([ThumbnailPath(101), ThumbnailPath(102), ThumbnailPath(103)], asked);
        });
    }

    public static TheoryData<int> PagesBeyondZero => new() { MainEditorWindow.PageMyLevel, MainEditorWindow.PageRank, MainEditorWindow.PageRecommend };

    [Theory]
    [MemberData(nameof(PagesBeyondZero))]
    public void BackReturnsToTheKeptTabFromAnyPageAndClosesTheBrowserFromPageZero(int page)
    {
        var backend = Backend();
        Run(backend, world =>
        {
            // Opened beneath the browser, to prove at the end that closing the browser leaves the
            // window under it open.
            WindowManager.Instance.OpenWindow(WindowName.StickWindow);
            var window = Open(world);
            // A tab other than the default is chosen, so that going back to the kept tab can be
            // told from going back to the first one.
            Tab(window, "Toggle_nx").IsOn = true;
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 201, 202);
            Click(window, page switch { MainEditorWindow.PageMyLevel => "BtnMy", MainEditorWindow.PageRank => "BtnRank", _ => "BtnDesign" });
            // The page's root becomes active only when its reply arrives; pressing back earlier
            // would test leaving a page that had not been shown yet.
            world.StepUntil(() => window.transform!.Find(pageRoots[page])!.SceneObject.ActiveInHierarchy, "the page");
            var before = ListCalls(backend).Count;

            Click(window, "BtnBack");
            Assert.Equal(MainEditorWindow.PageDesign, window.CurPage);
            AssertPageShown(window, MainEditorWindow.PageDesign);
            world.StepFrames(3);
            Assert.Equal(["V3_User_hardList"], ListCalls(backend).Skip(before));

            Click(window, "BtnBack");
            world.StepFrames(2);
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.MainEditorWindow));
            Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        });
    }

    /// <summary>
    /// "12x" is not a number, and 99999999999 is beyond the largest int, 2147483647. Both leave the
    /// rows as they were, while "123" replaces them with the one map found.
    /// </summary>
    public static TheoryData<string, string?, int[]> Searches => new()
    {
        // the field's text, the map id asked for (none: nothing asked), the rows shown after
        { "", null, [301, 302] },
        { "123", "123", [123] },
        { "12x", null, [301, 302] },
        { "99999999999", null, [301, 302] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void SearchFindsTheTypedMapReloadsTheKeptTabWhenEmptyAndAsksNothingForOtherText(string typed, string? asked, int[] shown)
    {
        var backend = Backend();
        Run(backend, world =>
        {
            var window = Open(world);
            Tab(window, "Toggle_zx").IsOn = true;
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, 301, 302);
            var before = ListCalls(backend).Count;
            window.transform!.Find("MainRoot/Root/Design/InputField")!.SceneObject.GetComponent<InputField>()!.Value = typed;
            Click(window, "Search");
            // Where nothing should happen, the expected rows are already present and the next wait
            // would end at once. These frames give an unwanted request time to show up.
            world.StepFrames(5);
            StepUntilRows<EditorDesignItem>(world, window.DesignContent, r => r.MapId, shown);
            var calls = backend.Calls.Skip(before).Where(c => c.Cmd == "V3_User_searchMap").Select(c => c.Fields["map_id"]);
            Assert.Equal(asked is null ? [] : [asked], calls);
            // an empty field reloads the kept tab; any other text asks no list
            Assert.Equal(typed.Length == 0 ? ["V3_User_newerList"] : [], ListCalls(backend).Skip(before).Where(c => c != "V3_User_searchMap"));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEditorSwitchGatesTheTemplatesPageAndTheBlankMap(bool open)
    {
        var backend = Backend();
        Run(backend, world =>
        {
            // Set before the window opens and inside the run, so that the browser works with this
            // value from its start.
            CloudConfigManager.configData.openEditFunction = open;
            var window = Open(world);
            Click(window, "BtnDesign");
            Assert.Equal(open ? MainEditorWindow.PageRecommend : MainEditorWindow.PageDesign, window.CurPage);
            if (!open)
            {
                Assert.Equal(L.G(1099), TipText());
                Assert.DoesNotContain("V3_User_level1List", ListCalls(backend));
                // the blank-map button is only on the template page; pressed anyway, it says the same
                window.btnList.Single(b => b.SceneObject.Name == "BtnDesignSelf").OnClick.Invoke();
                world.StepFrames(2);
                Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.MakerWindow));
                return;
            }
            StepUntilRows<EditorRecommendItem>(world, window.RecommendContent, r => r.MapId, 701, 702);
            Click(window, "BtnDesignSelf");
            world.StepUntil(() => WindowManager.Instance.IsCertainWinOnScene(WindowName.MakerWindow), "the editor");
            // Id -1 together with no record is how the editor stands for a blank map.
            Assert.Equal((-1, null), (BattleCreatorManager.Instance.continousMapId, BattleCreatorManager.Instance.continouMapData));
        });
    }
}
