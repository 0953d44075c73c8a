using System.Text.Json;
using VaultRunner.Engine;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// City mode on the backend fake: the province ranking, the chain's maps (a sound editor map by
/// default) and the reports, with the logged-in world of the meta-game's window tests.
/// </summary>
internal static class CityWorld
{
    public static object Province(string name, object rank, object score, object isSelf, string avatar = "") =>
        new Dictionary<string, object> { ["province"] = name, ["rank"] = rank, ["score"] = score, ["avatar"] = avatar, ["is_self"] = isSelf };

    public static string GoodMapText() => CommunityMapText.Write(CommunityMapTextTests.EditorMap(), GlobalConfig.DefaultMapKey);

    /// <summary>The map fetch's reply as the backend writes it: a one-element array of the whole record.</summary>
    public static WebReply MapReply(int index, string? mapText = null, int code = 0, int id = 77) =>
        WebReply.Ok(JsonSerializer.Serialize(new object[]
        {
            new Dictionary<string, object>
            {
                ["cmd"] = MapEditorManager.CityMapCmd,
                ["code"] = code,
                ["message"] = "",
                ["data"] = new Dictionary<string, object>
                {
                    ["index"] = index,
                    ["data"] = mapText ?? GoodMapText(),
                    ["_id"] = id,
                    ["author_nickname"] = "Ann",
                    ["digg_count"] = "5",
                    ["challenge_count"] = 21,
                    ["challenge_success_count"] = 3,
                    ["flower_count"] = 2,
                },
            },
        }));

    /// <summary>A logged-in player's backend whose ranking lists <paramref name="provinces"/> and whose chain serves <paramref name="index"/> in turn.</summary>
    public static FakeBackend Backend(Func<int> index, params object[] provinces) => OnlineBoot.Backend()
        .On(CityModeWindow.GetRanksCmd, _ => FakeBackend.Reply(0, "", provinces))
        .On(MapEditorManager.CityMapCmd, _ => MapReply(index()))
        .On(MapEditorManager.CityResultCmd, _ => FakeBackend.Reply(0));

    public static CityModeWindow OpenCity(World world, FakeBackend backend)
    {
        var asked = backend.Calls.Count(c => c.Cmd == CityModeWindow.GetRanksCmd);
        var window = (CityModeWindow)WindowManager.Instance.OpenWindow(WindowName.CityModeWindow)!;
        world.StepUntil(() => backend.Calls.Count(c => c.Cmd == CityModeWindow.GetRanksCmd) > asked, "the ranking asked for");
        world.StepFrames(3);
        return window;
    }

    public static List<Transform> Rows(CityModeWindow window) => window.Content!.Children.ToList();

    public static string RowText(Transform row, string name) =>
        row.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == name).Value;

    public static bool Shown(WindowName name) => WindowManager.Instance.IsCertainWinOnScene(name);

    public static bool InCityLevel() =>
        BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.CityMode && !LevelGone();

    /// <summary>The hero of the last level is destroyed (or there never was one).</summary>
    public static bool LevelGone() => !EngineObject.IsAlive(BattleObjManager.Instance.heroCtr);

    /// <summary>The statuses reported so far, in order.</summary>
    public static List<string> Reports(FakeBackend backend) =>
        [.. backend.Calls.Where(c => c.Cmd == MapEditorManager.CityResultCmd).Select(c => c.Fields["status"])];

    public static int Fetches(FakeBackend backend) => backend.Calls.Count(c => c.Cmd == MapEditorManager.CityMapCmd);

    public static int Energy => PlayerCtr.Instance.CurPlayer!.Energy;
}
