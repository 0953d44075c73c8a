using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Tests.Services;

/// <summary>
/// A world inside the scripted host, with the scene object the host's messages go to, and the
/// backend fake on the world's transport when the test gives one (<see cref="Options"/>).
/// </summary>
internal sealed class HostFixture
{
    public const string AccountId = "0123456789abcdef0123456789abcdef";

    public HostFixture(World world, HostStandInOptions? options = null, bool withReceiver = true)
    {
        World = world;
        Host = new ScriptedHost(world, options ?? new HostStandInOptions { AccountId = AccountId, LoginSeconds = 0 });
        if (withReceiver)
        {
            Helper = new SceneObject(PlatformHelper.ObjectName).AddComponent<PlatformHelper>();
        }
    }

    public World World { get; }

    public ScriptedHost Host { get; }

    public PlatformHelper? Helper { get; }

    /// <summary>World options whose network is <paramref name="backend"/>'s.</summary>
    public static WorldOptions Options(FakeBackend backend, string? dataFolder = null) =>
        new() { WebTransport = backend.Transport, PersistentDataPath = dataFolder, LogToConsole = false };

    /// <summary>How many times the game called the host method (with any arguments).</summary>
    public int CallsOf(string method) => Host.Calls.Count(c => c == method || c.StartsWith(method + "(", StringComparison.Ordinal));

    /// <summary>Has the host load a rewarded video and steps until it is ready.</summary>
    public void ReadyReward()
    {
        AdSdkHelper.LoadRewardAd();
        World.StepUntil(() => AdSdkHelper.CheckRewardState(), "a rewarded video ready");
        World.StepFrames(1); // the host's load messages
    }

    public void ReadyInter()
    {
        AdSdkHelper.LoadInterAd();
        World.StepUntil(() => ThirdSdk.ThirdAdInter.IsReady, "an interstitial ready");
        World.StepFrames(1);
    }
}
