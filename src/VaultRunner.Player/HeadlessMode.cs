using VaultRunner.Engine;
using VaultRunner.Host;
using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// Boots the game without a browser on the engine's headless runner, prints its log lines as they
/// come, and ends with the windows open after the last frame:
/// <c>headless --frames N [--data DIR] [--config-host URL] [--backend URL] [--screenshot FILE.png]</c>,
/// or plays a level after start-up with <c>headless --level N --swipes up,left,... [--wait S] [--pause S] [--lock-camera] [--edition Pixel|Ghost|Text]</c>
/// (<c>--wait</c>: whole seconds the hero stands before the first swipe, as the content builder's level check plays it;
/// <c>--pause</c>: whole and tenth seconds it stands at every rest before each swipe after the first, as a thinking player;
/// a swipe written <c>word@S</c> waits S whole or tenth seconds more at its rest, as a three-star route's window asks)
/// (see <see cref="HeadlessLevel"/>; <c>--frames</c> then adds frames after the last swipe), or climbs
/// the endless mode with <c>headless --endless --swipes up,left,...</c> (see <see cref="HeadlessEndless"/>).
/// Without <c>--data</c> the persistent folder is a fresh temporary one, deleted afterwards; without
/// <c>--config-host</c> no remote configuration is fetched and its built-in defaults stand; without
/// <c>--backend</c> there is no backend and the game plays offline; <c>--screenshot</c> writes the
/// last frame's picture. The game runs in the host stand-in, which logs in at once and whose
/// adverts nobody watches. Frames run as fast as the machine allows but for those while a web
/// request is on its way, which take 1/60 s of real time each (<see cref="HeadlessNetworkPace"/>).
/// </summary>
public static class HeadlessMode
{
    public const string Usage = "usage: headless --frames N [--data DIR] [--config-host URL] [--backend URL] [--map-key KEY] [--screenshot FILE.png]"
        + " | headless --level N --swipes up,left,... [--wait S] [--pause S] [--lock-camera] [--edition Pixel|Ghost|Text] [--frames N] [--data DIR] [--backend URL] [--map-key KEY] [--screenshot FILE.png]"
        + " | headless --endless --swipes up,left,... [--edition Pixel|Ghost|Text] [--frames N] [--data DIR] [--backend URL] [--map-key KEY] [--screenshot FILE.png]";

    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, null);

    /// <summary>
    /// The same on another resources folder, for the time-outs another real-time clock, another
    /// bound on the real time given to the network after the last frame (tests; 10 s otherwise),
    /// and another least real time of a frame while the network is awaited (zero: none; the
    /// player's 1/60 s otherwise, <see cref="HeadlessNetworkPace"/>).
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, string? resourcesPath, IRealTimeClock? timeoutClock = null, TimeSpan? networkPatience = null, TimeSpan? networkFrame = null)
    {
        var table = HeadlessSettings.Table();
        if (table.WriteHelpIfAsked(args, output, Usage["usage: ".Length..]))
        {
            return 0;
        }
        if (!TryParse(table, args, out var frames, out var dataDir, out var hosts, out var screenshot, out var level, out var endless, out var problem))
        {
            errors.WriteLine(problem);
            errors.WriteLine(Usage);
            return 2;
        }
        // frames are stepped at a fixed rate, faster than real time but paced while the network is
        // awaited; the calendar is the device's, as on a phone, and a backend that does not answer
        // is given real seconds
        var options = new WorldOptions
        {
            PersistentDataPath = dataDir,
            ResourcesPath = resourcesPath,
            LogToConsole = false,
            CalendarClock = new SystemCalendarClock(),
            TimeoutClock = timeoutClock ?? new SystemRealTimeClock(),
        };
        var status = 0;
        try
        {
            HeadlessRunner.Run(options, world =>
            {
                HeadlessNetworkPace.Attach(world, networkFrame ?? HeadlessNetworkPace.FrameTime);
                if (endless is { } climb)
                {
                    AttachHost(world, hosts, output);
                    status = HeadlessEndless.Run(world, climb.Swipes, climb.Edition, Math.Max(0, frames), screenshot, output, errors);
                }
                else if (level is { } play)
                {
                    AttachHost(world, hosts, output);
                    status = HeadlessLevel.Run(world, play, Math.Max(0, frames), screenshot is null ? null : () => HeadlessScreenshot.Save(world, screenshot, output, errors), output).Status;
                }
                else
                {
                    status = RunGame(world, frames, hosts, screenshot, networkPatience ?? TimeSpan.FromSeconds(10), output, errors);
                }
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // a missing boot scene or an unusable data folder
            errors.WriteLine($"headless: {e.Message}");
            return 1;
        }
        return status;
    }

    private static int RunGame(World world, int frames, Hosts hosts, string? screenshot, TimeSpan networkPatience, TextWriter output, TextWriter errors)
    {
        var status = 0;
        world.Log.LineWritten += line => output.WriteLine($"frame {line.Frame}: {line}");
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) =>
        {
            var turns = Game.HasInstance ? Game.Instance.BarTurns : 0;
            output.WriteLine($"frame {world.Time.FrameCount}: window opened: {name} (loading bar turn {turns})");
        });
        AttachHost(world, hosts, output);
        GameBoot.Start();
        world.StepFrames(frames);
        WaitForNetwork(world, networkPatience, output);
        output.WriteLine($"frame {world.Time.FrameCount}: open windows: {string.Join(", ", OpenWindows())}");
        if (screenshot is not null && !HeadlessScreenshot.Save(world, screenshot, output, errors))
        {
            status = 1;
        }
        return status;
    }

    /// <summary>The host stand-in and the addresses of the configuration and the backend, before the boot.</summary>
    private static void AttachHost(World world, Hosts hosts, TextWriter output)
    {
        var data = world.App.PersistentDataPath; // made now, so a bad folder fails before the boot
        var host = new HostStandIn(new HostStandInOptions { AccountId = AccountStore.LoadOrCreate(data), LoginSeconds = 0 }, new UnwatchedAds());
        host.Error += line => output.WriteLine($"frame {world.Time.FrameCount}: {line}");
        host.Attach(world);
        CloudConfigManager.ConfigHost = hosts.Config ?? "";
        GlobalConfig.HttpAddress = hosts.Backend ?? "";
        if (hosts.MapKey is { } mapKey)
        {
            GlobalConfig.MapKey = mapKey;
        }
    }

    /// <summary>
    /// Frames do not wait for the network: a remote configuration still on its way after the last
    /// frame, or a start-up still at the login or the cloud-save check, is given up to
    /// <paramref name="patience"/> of real time, a frame at a time, so that its outcome shows.
    /// </summary>
    private static void WaitForNetwork(World world, TimeSpan patience, TextWriter output)
    {
        var deadline = DateTime.UtcNow + patience;
        while ((CloudConfigManager.IsLoading || AtTheBackend()) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            world.StepFrames(1);
        }
        if (CloudConfigManager.IsLoading)
        {
            output.WriteLine($"frame {world.Time.FrameCount}: remote configuration still loading, not waited for");
        }
        if (AtTheBackend())
        {
            output.WriteLine($"frame {world.Time.FrameCount}: start-up still waiting for the login or the cloud save, not waited for");
        }
    }

    private static bool AtTheBackend() => Game.HasInstance && Game.Instance.loadStep is 2 or 3;

    private static IEnumerable<WindowName> OpenWindows() =>
        WindowManager.HasInstance ? WindowManager.Instance.openedWindowDic.Select(static w => w.selfName) : [];

    internal static bool TryParse(string[] args, out int frames, out string? dataDir, out Hosts hosts, out string? screenshot, out HeadlessLevel.Play? level, out string problem) =>
        TryParse(HeadlessSettings.Table(), args, out frames, out dataDir, out hosts, out screenshot, out level, out _, out problem);

    /// <summary>The arguments read by <paramref name="table"/>, the run's own, with an endless climb (its level number 0) when <c>--endless</c> is given.</summary>
    private static bool TryParse(SettingsTable table, string[] args, out int frames, out string? dataDir, out Hosts hosts, out string? screenshot, out HeadlessLevel.Play? level, out HeadlessLevel.Play? endless, out string problem)
    {
        endless = null;
        level = null;
        frames = -1;
        dataDir = null;
        hosts = new Hosts(null, null);
        screenshot = null;
        problem = "";
        SettingValues settings;
        try
        {
            settings = table.Read(args, new System.Collections.Hashtable());
        }
        catch (SettingsException e)
        {
            problem = e.Message;
            return false;
        }
        frames = (int)settings.Get(HeadlessSettings.Frames);
        dataDir = settings.Get(HeadlessSettings.Data);
        screenshot = settings.Get(HeadlessSettings.Screenshot);
        hosts = new Hosts(settings.Get(HeadlessSettings.ConfigHost), settings.Get(HeadlessSettings.Backend), settings.Get(HeadlessSettings.MapKey));
        var endlessAsked = settings.Get(HeadlessSettings.Endless);
        var lockCamera = settings.Get(HeadlessSettings.LockCamera);
        var wait = (int)settings.Get(HeadlessSettings.Wait);
        var pause = settings.Get(HeadlessSettings.Pause);
        int? levelNumber = settings.Has(HeadlessSettings.Level) ? (int)settings.Get(HeadlessSettings.Level) : null;
        var swipes = settings.Get(HeadlessSettings.Swipes);
        var edition = Enum.Parse<GameVersion>(settings.Get(HeadlessSettings.Edition));
        if (endlessAsked)
        {
            if (levelNumber is not null || lockCamera || wait > 0 || pause > 0)
            {
                problem = levelNumber is not null ? "--endless and --level exclude each other" : lockCamera ? "--lock-camera needs --level" : wait > 0 ? "--wait needs --level" : "--pause needs --level";
                return false;
            }
            if (!HeadlessLevel.TryParseSwipes(swipes ?? "", out var climb, out problem))
            {
                return false;
            }
            endless = new HeadlessLevel.Play(0, climb, edition);
            return true;
        }
        if (levelNumber is { } number)
        {
            // a swipe written "word@S" is sent after the hero has stood S whole or tenth seconds more at its rest
            var frameDelta = new WorldOptions().FrameDelta;
            var words = new List<string>();
            var before = new List<int>();
            foreach (var item in (swipes ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!HeadlessLevel.TrySplitWait(item, HeadlessSettings.MaxWait, out var word, out var standing))
                {
                    problem = $"a swipe's wait after '@' is whole or tenth seconds up to 600, not \"{item}\"";
                    return false;
                }
                words.Add(word);
                before.Add(HeadlessLevel.TenthsFrames(standing, frameDelta));
            }
            if (!HeadlessLevel.TryParseSwipes(string.Join(',', words), out var directions, out problem))
            {
                return false;
            }
            level = new HeadlessLevel.Play(number, directions, edition, lockCamera, HeadlessLevel.StartWaitFrames(wait, frameDelta),
                PauseFrames: HeadlessLevel.TenthsFrames(pause, frameDelta), PauseFramesBefore: before.Any(static f => f > 0) ? before : null);
            return true;
        }
        if (swipes is not null)
        {
            problem = "--swipes needs --level or --endless";
            return false;
        }
        if (frames < 0)
        {
            problem = "--frames is required";
            return false;
        }
        return true;
    }

    /// <summary>Where the remote configuration and the backend are, none for either means without; the backend's map key, none: the default.</summary>
    internal readonly record struct Hosts(string? Config, string? Backend, string? MapKey = null);
}
