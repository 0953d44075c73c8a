using VaultRunner.Engine;
using VaultRunner.Formats;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The community browser on the backend fake: every list command answers rows whose ids tell the
/// list apart (the kind times 100, plus 1, 2, ...), the rankings answer two authors, thumbnails and
/// avatars are PNGs served by GET. Tests replace any answer with their own <c>On</c>.
/// </summary>
internal static class BrowserWorld
{
    public static readonly (MapType Kind, string Cmd)[] listCommands =
    [
        (MapType.Recommend, "V3_User_recommendList"), (MapType.Hard, "V3_User_hardList"), (MapType.New, "V3_User_newerList"),
        (MapType.Random, "V3_User_rangeList"), (MapType.Hot, "V3_User_diggList"), (MapType.My, "V3_User_myList"),
        (MapType.Level1, "V3_User_level1List"), (MapType.Level2, "V3_User_level2List"), (MapType.Level3, "V3_User_level3List"),
    ];

    public static string ThumbnailPath(int id) => $"/community/maps/{id}/thumbnail";

    public static object Row(int id, int likes = 1, int plays = 3, int status = 2, string nickname = "Author", int flowers = 2, int wins = 1, int used = 7) => new Dictionary<string, object>
    {
        ["_id"] = id,
        ["author_open_id"] = "a" + id,
        ["author_nickname"] = nickname,
        ["digg_count"] = likes,
        ["flower_count"] = flowers,
        ["challenge_count"] = plays,
        ["challenge_success_count"] = wins,
        ["type"] = 1,
        ["status"] = status,
        ["url"] = FakeBackend.Host + ThumbnailPath(id),
        ["learning_count"] = used,
    };

    /// <summary>The default answers, with two rows per list and the pictures of every map id up to 1000 and of both avatars.</summary>
    public static FakeBackend Backend()
    {
        var backend = OnlineBoot.Backend();
        foreach (var (kind, cmd) in listCommands)
        {
            var first = (int)kind * 100;
            backend.On(cmd, _ => FakeBackend.Reply(0, "", new[] { Row(first + 1), Row(first + 2) }));
        }
        backend.On("V3_User_mediaList", _ => FakeBackend.Reply(0, "", Rankings(3, 0)));
        backend.On("V3_User_searchMap", call => FakeBackend.Reply(0, "", Row(int.Parse(call.Fields["map_id"], System.Globalization.CultureInfo.InvariantCulture))));
        var picture = PngFixture.Whole(8, 6);
        for (var id = 100; id < 1000; id++)
        {
            backend.Transport.Route(ThumbnailPath(id), WebReply.Ok(picture));
        }
        backend.Transport.Route("/avatar/1.png", WebReply.Ok(picture));
        return backend;
    }

    /// <summary>The two rankings: two authors by likes, one by plays, and the player's own place in each.</summary>
    public static object Rankings(int myLikesRank, int myPlaysRank) => new
    {
        digg_list = new
        {
            rank = myLikesRank,
            list = new object[]
            {
                new { nickname = "Ann", avatar = FakeBackend.Host + "/avatar/1.png", level = 12, digg_count = 40 },
                new { nickname = "Bo", avatar = "", level = 3, digg_count = 9 },
            },
        },
        challenge_list = new { rank = myPlaysRank, list = new object[] { new { nickname = "Cy", avatar = "", challenge_count = 77 } } },
    };

    /// <summary>Opens the browser and waits for the rows of its first list.</summary>
    public static MainEditorWindow Open(World world)
    {
        var window = (MainEditorWindow)WindowManager.Instance.OpenWindow(WindowName.MainEditorWindow)!;
        world.StepUntil(() => Rows<EditorDesignItem>(window.DesignContent).Count > 0, "the first list");
        return window;
    }

    /// <summary>The live rows under a list parent, in order (rows destroyed this frame are left out).</summary>
    public static List<T> Rows<T>(Transform? content)
        where T : Component =>
        content is null ? [] : content.Children.Select(c => c.SceneObject.GetComponent<T>()).Where(r => EngineObject.IsAlive(r)).Select(r => r!).ToList();

    /// <summary>Steps until the rows under <paramref name="content"/> are exactly <paramref name="ids"/>.</summary>
    public static void StepUntilRows<T>(World world, Transform? content, Func<T, int> id, params int[] ids)
        where T : Component =>
        world.StepUntil(() => Rows<T>(content).Select(id).SequenceEqual(ids), $"the rows {string.Join(", ", ids)}");

    /// <summary>The cmds the backend was asked, among the list and ranking commands, in order.</summary>
    public static List<string> ListCalls(FakeBackend backend) =>
        backend.Calls.Select(c => c.Cmd ?? "").Where(c => listCommands.Any(l => l.Cmd == c) || c is "V3_User_mediaList" or "V3_User_searchMap").ToList();

    public static Toggle Tab(BaseWindow window, string name) => window.toggleList.Single(t => t.SceneObject.Name == name);

    public static Button RowButton(Component row, string name) =>
        row.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    public static Text RowText(Component row, string name) =>
        row.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == name);

    public static bool Shown(Component? widget) => widget is not null && widget.SceneObject.ActiveInHierarchy;

    public static bool Shown(BaseWindow window, string path) => window.transform!.Find(path)!.SceneObject.ActiveInHierarchy;
}
