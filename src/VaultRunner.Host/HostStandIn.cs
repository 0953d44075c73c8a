using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner.Host;

/// <summary>
/// The phone host the game runs in, as far as the game can tell: the platform login and the advert
/// SDK. It answers the game's bridge calls with one-string messages to the scene object
/// "PlatformHelper" and draws its adverts through an <see cref="IAdPresenter"/>.
/// Everything runs on the game thread: calls arrive there, its timers are checked once a frame
/// against the world's real time, and the presenter's answers are posted there.
/// </summary>
public sealed class HostStandIn : IHostBridge
{
    /// <summary>The scene object every host message is addressed to.</summary>
    public const string Receiver = "PlatformHelper";

    private readonly HostStandInOptions options;
    private readonly IAdPresenter presenter;
    private readonly List<(double due, Action action)> timers = new();
    private readonly Dictionary<AdKind, LoadState> states = new()
    {
        [AdKind.Reward] = LoadState.Empty,
        [AdKind.Inter] = LoadState.Empty,
        [AdKind.Image] = LoadState.Empty,
    };
    private World? world;
    private HostChannel? channel;
    private double now;
    private double? lastFullScreen;

    public HostStandIn(HostStandInOptions options, IAdPresenter presenter)
    {
        this.options = options;
        this.presenter = presenter;
    }

    private enum LoadState
    {
        Empty,
        Loading,
        Ready,
        Showing,
    }

    public HostStandInOptions Options => options;

    /// <summary>Every call the game made, as "Method(arg, ...)"; for logs and tests.</summary>
    public event Action<string>? CallMade;

    /// <summary>Every message sent, as (method, text), at the moment it is queued.</summary>
    public event Action<string, string>? MessageSent;

    /// <summary>Error lines (a call the host does not know, bad arguments).</summary>
    public event Action<string>? Error;

    /// <summary>Becomes the bridge of <paramref name="target"/> and follows its real time.</summary>
    public void Attach(World target)
    {
        world = target;
        channel = target.GetService<HostChannel>();
        channel.Bridge = this;
        now = target.Time.RealtimeSinceStartup;
        target.AddHook(FramePhase.Messages, Tick);
    }

    public void Call(string method, params object[] args) => Dispatch(method, args);

    public bool CallBool(string method, params object[] args) => Dispatch(method, args);

    /// <summary>The presenter's answer for a full-screen advert: watched to the end or closed early.</summary>
    public void AdFinished(AdKind kind, bool watchedToEnd)
    {
        switch (kind)
        {
            case AdKind.Reward when states[AdKind.Reward] == LoadState.Showing:
                states[AdKind.Reward] = LoadState.Empty;
                Send(watchedToEnd ? "RewardAdEndPlay" : "CloseRewardEvent");
                After(options.ReloadRequestSeconds, () => Send("PlatformStartLoadReward"));
                break;
            case AdKind.Inter when states[AdKind.Inter] == LoadState.Showing:
                states[AdKind.Inter] = LoadState.Empty;
                Send("CloseInterEvent");
                After(options.ReloadRequestSeconds, () => Send("PlatformStartLoadInter"));
                break;
            case AdKind.Image when states[AdKind.Image] == LoadState.Showing:
                states[AdKind.Image] = LoadState.Empty;
                After(options.ReloadRequestSeconds, () => Send("PlatformStartLoadImage"));
                break;
            case AdKind.NativeInter:
                break;
            default:
                // a stale or doubled answer from the page: the advert was already over
                Error?.Invoke($"host stand-in: no {kind} advert is showing");
                break;
        }
    }

    /// <summary>The host's request to quit (the phone's back button on the home screen).</summary>
    public void RequestQuit() => Send("ExitGame");

    private void Tick()
    {
        now = world!.Time.RealtimeSinceStartup;
        for (var i = 0; i < timers.Count;)
        {
            if (timers[i].due <= now)
            {
                var action = timers[i].action;
                timers.RemoveAt(i);
                action();
            }
            else
            {
                i++;
            }
        }
    }

    private bool Dispatch(string method, object[] args)
    {
        HostArguments.Check(method, args);
        CallMade?.Invoke(args.Length == 0 ? method : $"{method}({string.Join(", ", args.Select(FormatArgument))})");
        switch (method)
        {
            case "LoginPlatform":
                After(options.LoginSeconds, AnswerLogin);
                return false;
            case "loadAdWithCallback":
                Send("PlatformStartLoadReward");
                Send("PlatformStartLoadInter");
                Send("PlatformStartLoadImage");
                return false;
            case "LoadRewardAd":
                Load(AdKind.Reward);
                return false;
            case "LoadInterAd":
                Load(AdKind.Inter);
                return false;
            case "LoadImageAd":
                Load(AdKind.Image);
                return false;
            case "IsRewardReady":
                return states[AdKind.Reward] == LoadState.Ready;
            case "IsInterReady":
                return states[AdKind.Inter] == LoadState.Ready && FullScreenFilled;
            case "IsImageReady":
                return states[AdKind.Image] == LoadState.Ready;
            case "PlayRewardAd":
                PlayReward();
                return false;
            case "PlayInterAd":
                if (!FullScreenFilled || !Play(AdKind.Inter, "ShowInterEvent"))
                {
                    return false;
                }
                lastFullScreen = now;
                return true;
            case "PlayImageAd":
                return Play(AdKind.Image, null);
            case "IsNativeReady":
                // native adverts in a pop-up come with the SDK: always at hand
                return true;
            case "IsNativeInterReady":
                return FullScreenFilled;
            case "ShowNativeInterAd":
                if (!FullScreenFilled)
                {
                    return false;
                }
                lastFullScreen = now;
                presenter.Show(new AdOverlay(AdKind.NativeInter, 0, ""));
                return true;
            case "ShowNativeCustom":
                return ShowNativeCustom(args);
            case "PlayNativeAd":
                if (!Expect(method, args, typeof(string)))
                {
                    return false;
                }
                presenter.Show(new AdOverlay(AdKind.Native, 0, (string)args[0]));
                return true;
            case "CloseNativeAd":
                presenter.Hide(AdKind.Native);
                return false;
            case "ShowBannerAd":
                presenter.Show(new AdOverlay(AdKind.Banner, 0, ""));
                return false;
            case "HideBannerAd":
                presenter.Hide(AdKind.Banner);
                return false;
            case "LoadAd":
            case "JumpOtherGame":
                // accepted; this host has nothing behind them
                return false;
            case "OppoExitGame":
                RequestQuit();
                return false;
            default:
                Error?.Invoke($"host stand-in: the host has no method \"{method}\"");
                return false;
        }
    }

    /// <summary>Whether the full-screen slot is filled: nothing full-screen has shown within the fill time.</summary>
    private bool FullScreenFilled => lastFullScreen is not { } shown || now - shown >= options.FullScreenFillSeconds;

    private void AnswerLogin()
    {
        if (options.LoginFailureCode is { } code)
        {
            Send("OnLoginFailed", code);
            return;
        }
        var info = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["uid"] = options.AccountId,
            ["nickname"] = options.NickName,
            ["avator"] = "",
        });
        Send("OnLoginSuccessByUserInfo", info);
    }

    /// <summary>
    /// Every load is answered once, by a success or a failure message; a ready advert answers at
    /// once. Image adverts have no failure message, so they always load.
    /// </summary>
    private void Load(AdKind kind)
    {
        var state = states[kind];
        if (state == LoadState.Showing)
        {
            Error?.Invoke($"host stand-in: load of {kind} while one is showing; answered when it closes");
        }
        if (kind == AdKind.Reward)
        {
            Send("RequestRewardEvent");
        }
        else if (kind == AdKind.Inter)
        {
            Send("RequestInterEvent");
        }
        if (state == LoadState.Empty)
        {
            states[kind] = LoadState.Loading;
        }
        After(state == LoadState.Ready ? 0 : options.LoadSeconds, () => FinishLoad(kind));
    }

    private void FinishLoad(AdKind kind)
    {
        if (states[kind] == LoadState.Showing)
        {
            After(options.LoadSeconds, () => FinishLoad(kind));
            return;
        }
        var fails = kind switch
        {
            AdKind.Reward => options.RewardLoadsFail,
            AdKind.Inter => options.InterLoadsFail,
            _ => false,
        };
        if (fails)
        {
            states[kind] = LoadState.Empty;
            Send(kind == AdKind.Reward ? "RewardLoadFail" : "InterLoadFail");
            return;
        }
        states[kind] = LoadState.Ready;
        switch (kind)
        {
            case AdKind.Reward:
                Send("ReceiveRewardEvent");
                Send("RewardLoadSuccess");
                break;
            case AdKind.Inter:
                Send("ReceiveInterEvent");
                Send("InterLoadSuccess");
                break;
            default:
                Send("ImageLoadSuccess");
                break;
        }
    }

    /// <summary>
    /// The game releases its screen lock only on "RewardAdEndPlay" or "CloseRewardEvent", so a
    /// video that cannot play is answered with a failure and then a close.
    /// </summary>
    private void PlayReward()
    {
        if (states[AdKind.Reward] != LoadState.Ready)
        {
            Send("RewardAdFailed");
            Send("CloseRewardEvent");
            return;
        }
        states[AdKind.Reward] = LoadState.Showing;
        Send("ShowRewardEvent");
        presenter.Show(new AdOverlay(AdKind.Reward, options.RewardVideoSeconds, ""));
    }

    private bool Play(AdKind kind, string? shownMessage)
    {
        if (states[kind] != LoadState.Ready)
        {
            return false;
        }
        states[kind] = LoadState.Showing;
        if (shownMessage is not null)
        {
            Send(shownMessage);
        }
        presenter.Show(new AdOverlay(kind, 0, ""));
        return true;
    }

    private bool ShowNativeCustom(object[] args)
    {
        if (!Expect("ShowNativeCustom", args, typeof(bool), typeof(bool), typeof(int)))
        {
            return false;
        }
        var detail = JsonSerializer.Serialize(new { btnup = (bool)args[0], showBg = (bool)args[1], offset = (int)args[2] });
        presenter.Show(new AdOverlay(AdKind.Native, 0, detail));
        return true;
    }

    private bool Expect(string method, object[] args, params Type[] types)
    {
        if (args.Length == types.Length && args.Zip(types).All(p => p.First.GetType() == p.Second))
        {
            return true;
        }
        Error?.Invoke($"host stand-in: {method} takes ({string.Join(", ", types.Select(t => t.Name))}); got ({string.Join(", ", args.Select(a => a.GetType().Name))})");
        return false;
    }

    private void After(double seconds, Action action) => timers.Add((now + seconds, action));

    private void Send(string method, string text = "")
    {
        MessageSent?.Invoke(method, text);
        channel?.Send(Receiver, method, text);
    }

    private static string FormatArgument(object a) => a switch
    {
        bool b => b ? "true" : "false",
        string s => JsonSerializer.Serialize(s),
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
