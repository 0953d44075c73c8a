using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Host;
using VaultRunner.Tests.Services;
using VaultRunner.Tests.Windows;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A world for the editor's popups on the game's own layouts and tables: the routine runner, a new
/// player, the UI root, the scripted host (for videos) and the backend fake as the network, the
/// player logged in unless told otherwise. The community browser is a recording window here.
/// </summary>
internal sealed class PopupWorld
{
    public const int MapId = 31;

    private PopupWorld(World world, HostFixture host, FakeBackend backend, OpenedWindow browser)
    {
        World = world;
        Host = host;
        Backend = backend;
        Browser = browser;
    }

    public World World { get; }

    public HostFixture Host { get; }

    public FakeBackend Backend { get; }

    /// <summary>Records every opening of the community browser.</summary>
    public OpenedWindow Browser { get; }

    public static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    public static WindowManager Manager => WindowManager.Instance;

    /// <summary>A backend that logs the player in and answers the community commands the popups send: the map, reports, likes and flowers accepted.</summary>
    public static FakeBackend Backend_() => OnlineBoot.Backend()
        .On("V3_User_getMapInfo", _ => MapReply(CommunityMapText.Write(CommunityMapTextTests.EditorMap(), GlobalConfig.DefaultMapKey)))
        .On("V3_User_challengeMap", _ => FakeBackend.Reply(0))
        .On("V3_User_diggMap", _ => FakeBackend.Reply(0))
        .On("V3_User_flowerMap", _ => FakeBackend.Reply(0))
        .On("V3_User_createMap", _ => FakeBackend.Reply(0))
        .On("V3_User_myList", _ => FakeBackend.Reply(0, "", Array.Empty<object>()));

    public static WebReply MapReply(string data, string code = "0") =>
        WebReply.Ok(System.Text.Json.JsonSerializer.Serialize(new[] { new { cmd = "V3_User_getMapInfo", code, data, message = "gone" } }));

    public static void Run(FakeBackend backend, Action<PopupWorld> body, bool login = true, bool vip = false, int width = 1080, int height = 1920)
    {
        using var temp = new TempFolder();
        HeadlessRunner.Run(HostFixture.Options(backend, temp.Path), world =>
        {
            world.GetService<ScreenService>().SetSize(width, height);
            GlobalConfig.HttpAddress = FakeBackend.Host;
            StartedGame.Boot(world);
            var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, NickName = MetaWorld.NickName, LoginSeconds = 0 });
            if (login)
            {
                AccountManager.Instance.LoginPlatform(null);
                world.StepUntil(() => AccountManager.Instance.LoginSuccess, "the login");
                world.StepFrames(2);
            }
            AccountManager.Instance.IsVip = vip;
            var browser = new OpenedWindow(WindowName.MainEditorWindow);
            WindowManager.Instance.RegisterWindow(browser);
            body(new PopupWorld(world, host, backend, browser));
        });
    }

    /// <summary>Plays community map <see cref="MapId"/> from the browser (its energy paid) and steps until the level runs with its HUD.</summary>
    public void PlayMap(int likes = 0, int plays = 0)
    {
        MetaWorld.SetEnergy(20);
        TempStoreManager.Instance.EditorMapInfo = new EditorMapInfoData { MapId = MapId, DiggCount = likes, ChallengeCount = plays };
        MapEditorManager.Instance.GetMapData(MapId, true);
        World.StepUntil(() => LevelRuns && !Waiting, "the community map playing");
    }

    public static bool LevelRuns =>
        BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EditPlay
        && LevelBuilt
        && HudShows;

    /// <summary>The battle HUD is on screen (it is opened hidden until the spawn door has opened).</summary>
    public static bool HudShows => Manager.windowDic[WindowName.InBattleWindow] is { visible: true, transform: { } hud } && hud.SceneObject.ActiveInHierarchy;

    /// <summary>The built level is there (a destroyed one counts as gone from the frame's end).</summary>
    public static bool LevelBuilt => EngineObject.IsAlive(BattleObjManager.Instance.curLvlTransform?.SceneObject);

    public static bool Waiting => Shown(WindowName.WaitingWindow);

    /// <summary>The window is shown now (a parked or closed one is not).</summary>
    public static bool Shown(WindowName name) => Manager.windowDic.TryGetValue(name, out var window) && window.visible;

    public static BaseWindow Open(WindowName name, int mapId = MapId)
    {
        var window = Manager.OpenWindow(name, mapId);
        Assert.NotNull(window);
        return window;
    }

    /// <summary>The backend calls of one command so far.</summary>
    public List<BackendCall> CallsOf(string cmd) => [.. Backend.Calls.Where(c => c.Cmd == cmd)];

    public void ReadyVideo() => Host.ReadyReward();

    /// <summary>The player watches the playing video to its end; its grant arrives 0.3 s later.</summary>
    public void WatchVideo()
    {
        Host.Host.Watch();
        World.StepSeconds(0.5f);
    }

    public bool VideoShowing => Host.Host.Showing.ContainsKey(AdKind.Reward);

    /// <summary>Taps the named button where it lies on screen, as a mouse would.</summary>
    public void Tap(BaseWindow window, string button)
    {
        var widget = window.btnList.Last(b => b.SceneObject.Name == button);
        Assert.True(widget.SceneObject.ActiveInHierarchy, button + " is not shown");
        World.TapMiddleOf(widget.SceneObject.RectTransform!);
    }

    /// <summary>Taps the shading mask of a popup, outside its panel.</summary>
    public void TapMask() => World.TapAt(new Vector2(20, 20));

    public IEnumerable<string> Errors => World.Log.TextsOf(LogLevel.Error);
}
