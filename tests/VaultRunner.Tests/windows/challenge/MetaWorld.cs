using VaultRunner.Engine;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A world for the meta-game's windows on the game's own templates and packaged tables: the routine
/// runner, a new player, the UI root, the backend fake as the network and, unless told otherwise,
/// the player logged in through the scripted host as <see cref="OnlineBoot.BackendOpenId"/>.
/// </summary>
internal static class MetaWorld
{
    public const string NickName = "Runner";

    public static void Run(FakeBackend backend, Action<World> body, bool login = true, int width = 1080, int height = 1920)
    {
        using var temp = new TempFolder();
        HeadlessRunner.Run(HostFixture.Options(backend, temp.Path), world =>
        {
            world.GetService<ScreenService>().SetSize(width, height);
            GlobalConfig.HttpAddress = FakeBackend.Host;
            StartedGame.Boot(world);
            if (login)
            {
                _ = new HostFixture(world, new VaultRunner.Host.HostStandInOptions { AccountId = HostFixture.AccountId, NickName = NickName, LoginSeconds = 0 });
                AccountManager.Instance.LoginPlatform(null);
                world.StepUntil(() => AccountManager.Instance.LoginSuccess, "the login");
                world.StepFrames(2);
            }
            body(world);
        });
    }

    /// <summary>Clicks a button of an open window by its object name (the click's listeners run at once).</summary>
    public static void Click(BaseWindow window, string name)
    {
        var button = window.btnList.Last(b => b.SceneObject.Name == name);
        Assert.True(button.SceneObject.ActiveInHierarchy, name + " is not shown");
        button.OnClick.Invoke();
    }

    public static Text TextOf(BaseWindow window, string name) => window.textList.Last(t => t.SceneObject.Name == name);

    /// <summary>The floating tip on screen, or none.</summary>
    public static string? TipText() =>
        EngineObject.IsAlive(Tips.Instance.newTips) ? Tips.Instance.newTips!.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value : null;

    /// <summary>Sets the current player's energy.</summary>
    public static void SetEnergy(int energy)
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        // as a spend does: the regeneration period starts now (before the change is announced, so
        // the home window, which hears it, has nothing to add yet)
        player.LastGetEneryTimeStamp = GameTools.GetTimeStampBySecond();
        player.AddRes(ResourcesType.Energy, energy - player.Energy);
    }

    public static IEnumerable<string> Errors(World world) => world.Log.TextsOf(LogLevel.Error);
}
