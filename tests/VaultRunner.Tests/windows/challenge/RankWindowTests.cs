/*
 * Checks the leaderboard window: the rows it builds from the backend's list, the player's own
 * place and gain, failed replies and avatars. Each test scripts the reply to the ranks command,
 * sets TempStoreManager's CurRank as the place held before the run, and then opens the board,
 * because the window compares that stored place with the new one and overwrites it. RankListView
 * checks from screen rectangles that the list opens on the expected row.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Windows;

public class RankWindowTests
{
    /// <summary>
    /// Builds one row as the backend sends it. is_self travels as text and in mixed case, "True" or
    /// "false", so the window has to read both spellings.
    /// </summary>
    private static object Row(string name, int rank, int score, bool self, string avatar = "") =>
        new { nickname = name, avatar, rank, best_score = score, is_self = self ? "True" : "false" };

    /// <summary>
    /// Waits until the request has been recorded, then gives the reply three frames to turn into
    /// rows. CurRank has to be set before this call, since a successful list replaces it.
    /// </summary>
    private static RankWindow Open(World world, FakeBackend backend)
    {
        var board = (RankWindow)WindowManager.Instance.OpenWindow(WindowName.RankWindow)!;
        world.StepUntil(() => backend.Calls.Any(c => c.Cmd == RankWindow.GetRanksCmd), "the list requested");
        world.StepFrames(3);
        return board;
    }

    /// <summary>
    /// Takes a snapshot of the rows, so it must be called again after the board has been reopened.
    /// </summary>
    private static List<Transform> Rows(RankWindow board) => board.Content!.Children.ToList();

    /// <summary>
    /// Searches inactive children too, and Single throws unless exactly one text in the row carries
    /// the name.
    /// </summary>
    private static string RowText(Transform row, string name) => row.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == name).Value;

    [Fact]
    public void RowsFollowTheReplyAndTheListScrollsToTheOwnRowWithItsGain()
    {
        var backend = OnlineBoot.Backend().On(RankWindow.GetRanksCmd, _ => FakeBackend.Reply(0, "", new[]
        {
            Row("Ann", 1, 900, false), Row("<b>Bob</b>", 2, 800, false), Row(NickName, 5, 300, true), Row("Cy", 6, 200, false),
        }));
        Run(backend, world =>
        {
            // The place before the run is 8 and the reply says 5, so the gain is 8 - 5 = 3. That
            // is the number expected in the own-rank line below.
            TempStoreManager.Instance.CurRank = 8;
            var board = Open(world, backend);
            var rows = Rows(board);
            Assert.Equal(4, rows.Count);
            // The places have a gap after 2, which shows that a row prints the rank from the reply
            // and not its position in the list.
            Assert.Equal(["1", "2", "5", "6"], rows.Select(r => RowText(r, "Rank")));
            Assert.Equal(["Ann", "<b>Bob</b>", NickName, "Cy"], rows.Select(r => RowText(r, "Name")));
            Assert.Equal(UIUtil.CombineText(L.G(10013), "300"), RowText(rows[2], "Score"));
            // names are other players' texts: shown as they are, never read as markup
            Assert.False(rows[1].SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Name").RichText);
            // Only the own row, the third, gets the highlight colour and the climb mark.
            Assert.Equal([UIColorType.Normal, UIColorType.Normal, UIColorType.SpecialClick, UIColorType.Normal], rows.Select(r => r.SceneObject.GetComponent<UIColorControl>()!.colorType));
            Assert.Equal([false, false, true, false], rows.Select(r => r.Find("Up")!.SceneObject.ActiveSelf));

            Assert.Equal(UIUtil.CombineText(L.G(10012), "5") + "     " + UIUtil.CombineText(L.G(10014), "3"), TextOf(board, "SelfRank").Value);
            // The 2 is the index of the own row among the children, not its rank, which is 5.
            RankListView.AssertOpensOn(board.Content!, 2);
            // The new place replaces the 8, so a later showing would measure its gain from 5.
            Assert.Equal(5, TempStoreManager.Instance.CurRank);
            Assert.Empty(Errors(world));
        });
    }

    /// <summary>
    /// None of these is a climb: 5 to 5 gains nothing, and -1 stands for no earlier place, so it
    /// must not be subtracted from. A player missing from the list is shown as "100000+" and stored
    /// as -1, and the list then opens on its first row.
    /// </summary>
    public static TheoryData<string, int, object[], string, bool, int, int> GainCases => new()
    {
        // case, the place at the run's start, the rows, the own place text, the gain mark, the place kept afterwards, the own row's index
        { "same place as at the start", 5, [Row("A", 1, 9, false), Row(NickName, 5, 3, true)], UIUtil.CombineText("我的排名：^", "5"), false, 5, 1 },
        { "unplaced at the start", -1, [Row(NickName, 5, 3, true)], UIUtil.CombineText("我的排名：^", "5"), false, 5, 0 },
        { "not listed", 7, [Row("A", 1, 9, false), Row("B", 2, 8, false)], UIUtil.CombineText("我的排名：^", "100000+"), false, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void WithoutAClimbThereIsNoGainAndAnUnlistedPlayerShowsTheOverflowText(string name, int startRank, object[] rows, string self, bool mark, int kept, int ownIndex)
    {
        var backend = OnlineBoot.Backend().On(RankWindow.GetRanksCmd, _ => FakeBackend.Reply(0, "", rows));
        Run(backend, world =>
        {
            TempStoreManager.Instance.CurRank = startRank;
            var board = Open(world, backend);
            Assert.Equal(self, TextOf(board, "SelfRank").Value);
            Assert.Equal(mark, Rows(board).Any(r => r.Find("Up")!.SceneObject.ActiveSelf));
            Assert.Equal(kept, TempStoreManager.Instance.CurRank);
            RankListView.AssertOpensOn(board.Content!, ownIndex);
            Assert.True(name.Length > 0);
        });
    }

    /// <summary>
    /// A refusal logs its code and message, an HTTP failure logs nothing, and rows without the
    /// required fields are rejected as a whole with a message about the format.
    /// </summary>
    public static TheoryData<string, WebReply, string?> FailedCases => new()
    {
        { "refused", FakeBackend.Reply(4, "later"), "4:later" },
        { "unreachable", WebReply.Status(503, "busy"), null },
        { "rows without places", FakeBackend.Reply(0, "", new[] { new { nickname = "A" } }), "V3_User_getRanks: the reply's \"data\" is not a list of rows with \"nickname\", \"avatar\", \"rank\", \"best_score\" and \"is_self\"" },
    };

    [Theory]
    [MemberData(nameof(FailedCases))]
    public void AFailedListLeavesTheBoardEmptyAndThePlaceAtTheStartAsItWas(string name, WebReply reply, string? error)
    {
        var backend = OnlineBoot.Backend().On(RankWindow.GetRanksCmd, _ => reply);
        Run(backend, world =>
        {
            // Any value other than the -1 of an unlisted player would do. That 9 survives shows
            // that a failed list is not taken for a list without the player.
            TempStoreManager.Instance.CurRank = 9;
            var board = Open(world, backend);
            Assert.Empty(Rows(board));
            Assert.Equal("我的排名：--", TextOf(board, "SelfRank").Value);
            Assert.Equal(9, TempStoreManager.Instance.CurRank);
            Assert.Equal(error is null ? [] : [error], Errors(world));
            Assert.True(name.Length > 0);
        });
    }

    [Fact]
    public void AnAvatarThatArrivesBecomesTheRowsHeadAndEveryShowingRebuildsTheRows()
    {
        var backend = OnlineBoot.Backend().On(RankWindow.GetRanksCmd, _ => FakeBackend.Reply(0, "", new[]
        {
            Row("Ann", 1, 900, false, "http://img.test/ann.png"), Row(NickName, 2, 10, true, ""),
        }));
        // Only Ann's address is served. The own row has an empty avatar and must stay without a
        // sprite.
        backend.Transport.Route("/ann.png", WebReply.Ok(PngFixture.Whole(8, 6)));
        Run(backend, world =>
        {
            var board = Open(world, backend);
            var heads = Rows(board).Select(r => r.Find("HeadRoot/HeadImage")!.SceneObject.GetComponent<Image>()!).ToList();
            // The picture arrives separately from the rows, so it has its own wait. The size of 8
            // by 6 then identifies it as the served image.
            world.StepUntil(() => heads[0].Sprite is not null, "Ann's avatar");
            Assert.Equal((8, 6), (heads[0].Sprite!.Texture.Width, heads[0].Sprite!.Texture.Height));
            Assert.Null(heads[1].Sprite);

            WindowManager.Instance.CloseWindow(WindowName.RankWindow, false);
            board = Open(world, backend);
            // The wait inside Open can already be met by the request of the first showing, so the
            // second reply gets extra frames here. Rows that were added instead of rebuilt would
            // make four.
            world.StepFrames(3);
            Assert.Equal(2, Rows(board).Count);
            Assert.Empty(Errors(world));
        });
    }
}
