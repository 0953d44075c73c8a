using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Tests.Services;

/// <summary>
/// The whole start-up on the real packaged content, inside the scripted host, with the backend fake
/// as the network and the game's backend address pointed at it.
/// </summary>
internal static class OnlineBoot
{
    public const string BackendOpenId = "9f8e7d6c5b4a39281706f5e4d3c2b1a0";

    /// <summary>Home window within this many frames: the 15 s time-out of a silent party and some.</summary>
    public const int HomeFrames = 1500;

    /// <summary>A backend that logs the player in as <see cref="BackendOpenId"/>, is no media account and has no cloud save ahead.</summary>
    public static FakeBackend Backend() => new FakeBackend()
        .On(BackendRequest.LoginPath, "V2_A233_Login_loginGame", _ => FakeBackend.Reply(0, "", new { open_id = BackendOpenId }))
        .On(BackendRequest.MediaPath, null, _ => WebReply.Ok("""{"code":1}"""))
        .On("V3_User_getStageId", _ => FakeBackend.Reply(0, "", new { stage_id = 0 }))
        .On("V3_User_setData", _ => FakeBackend.Reply(0));

    public static void Run(FakeBackend backend, Action<World, HostFixture> body, HostStandInOptions? host = null, string? dataFolder = null, string address = FakeBackend.Host)
    {
        using var temp = new TempFolder();
        HeadlessRunner.Run(HostFixture.Options(backend, dataFolder ?? temp.Path), world =>
        {
            GlobalConfig.HttpAddress = address;
            var fixture = new HostFixture(world, host, withReceiver: false);
            GameBoot.Start();
            body(world, fixture);
        });
    }

    public static bool AtHome() => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow);

    public static void StepHome(World world) => world.StepUntil(AtHome, "the home window", HomeFrames);

    /// <summary>Every log line's text, of every level.</summary>
    public static IEnumerable<string> AllLines(World world) => world.Log.Lines.Select(static l => l.Text);
}
