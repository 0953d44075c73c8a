using System.Diagnostics;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// The game of a tab with a watcher between it and its session: it numbers the frames the game
/// gives the session as the session does (each draw list or picture that is not the same as the
/// last), notes where the hero stands in each, and stamps when pointer input reaches the game and
/// when each frame was made, on one clock with the page's (milliseconds since the Unix epoch).
/// It notes on the game thread and is read from any thread: reading it must not go through the
/// session's queue (<see cref="GameSession.Inspect{T}"/>), which starts the next frame early and
/// so would make the game look quicker than it is for a player.
/// </summary>
internal sealed class WatchedGame(IGameFrontEnd game) : IGameFrontEnd
{
    private static readonly long epochTicks = DateTime.UnixEpoch.Ticks;
    private static readonly long startTicks = DateTime.UtcNow.Ticks;
    private static readonly long startStamp = Stopwatch.GetTimestamp();

    private readonly Lock gate = new();
    private readonly List<Frame> frames = [];
    private readonly List<Press> presses = [];
    private readonly List<long> movedFrames = [];
    private readonly Dictionary<long, double> frameEnds = [];
    private Vector3? lastSeen;
    private long lastMoved;
    private long frameCount;
    private bool levelOver;

    /// <summary>One frame given to the session: its number, the game frame, where the hero stood, when it was made, how the lucky wheel stood (none when not open).</summary>
    public readonly record struct Frame(long Number, long GameFrame, Vector3? Hero, double MadeMs, float? Wheel);

    /// <summary>A press as it reached the game: when, and in which game frame.</summary>
    /// <summary>A press as the game was given it, and when the last move after it came (NaN before one).</summary>
    public readonly record struct Press(double ReachedMs, long GameFrame, double LastMoveMs);

    /// <summary>What the watcher has noted so far, taken at once.</summary>
    public sealed record Notes(int Frames, int Presses, Vector3? Hero, long StillFrames, bool LevelOver);

    /// <summary>Now, in milliseconds since the Unix epoch, from a monotonic clock (the page's performance.timeOrigin + now() is the same).</summary>
    public static double NowMs() =>
        (startTicks - epochTicks) / (double)TimeSpan.TicksPerMillisecond + Stopwatch.GetElapsedTime(startStamp).TotalMilliseconds;

    public Notes Now()
    {
        lock (gate)
        {
            return new Notes(frames.Count, presses.Count, lastSeen, frameCount - lastMoved, levelOver);
        }
    }

    /// <summary>The first frame given to the session after the first <paramref name="after"/> in which the hero stood elsewhere than <paramref name="rest"/>.</summary>
    public Frame? FirstMovedFrame(int after, Vector3? rest)
    {
        lock (gate)
        {
            for (var i = after; i < frames.Count; i++)
            {
                if (frames[i].Hero != rest)
                {
                    return frames[i];
                }
            }
            return null;
        }
    }

    /// <summary>How many frames the session was given from <paramref name="fromMs"/> for <paramref name="spanMs"/>.</summary>
    public int FramesMadeWithin(double fromMs, double spanMs)
    {
        lock (gate)
        {
            return frames.Count(f => f.MadeMs >= fromMs && f.MadeMs < fromMs + spanMs);
        }
    }

    public Press? PressAt(int index)
    {
        lock (gate)
        {
            return index < presses.Count ? presses[index] : null;
        }
    }

    /// <summary>The first game frame from <paramref name="from"/> on in which the hero moved, whether or not the session gave the page a frame then.</summary>
    public long FirstMovedGameFrame(long from)
    {
        lock (gate)
        {
            return movedFrames.FirstOrDefault(f => f >= from);
        }
    }

    /// <summary>When game frame <paramref name="frame"/> ended (its sounds collected).</summary>
    public double? FrameEnd(long frame)
    {
        lock (gate)
        {
            return frameEnds.TryGetValue(frame, out var t) ? t : null;
        }
    }

    public void Start() => game.Start();

    public void InjectPointer(PointerInput input)
    {
        if (input.Phase == PointerPhase.Down)
        {
            lock (gate)
            {
                presses.Add(new Press(NowMs(), World.Current.Time.FrameCount, double.NaN));
            }
        }
        else if (input.Phase == PointerPhase.Move)
        {
            lock (gate)
            {
                if (presses.Count > 0)
                {
                    presses[^1] = presses[^1] with { LastMoveMs = NowMs() };
                }
            }
        }
        game.InjectPointer(input);
    }

    public void TypeText(string text) => game.TypeText(text);

    public IFramePicture? Render() => Noted(game.Render());

    public byte[]? RecordFrame(DrawListEncoder encoder) => Noted(game.RecordFrame(encoder));

    public void Resize(int width, int height) => game.Resize(width, height);

    /// <summary>The session asks for sounds every frame, frames or not: the hero is watched here.</summary>
    public void CollectSounds(List<SoundCue> into)
    {
        var hero = Hero();
        var over = WindowManager.HasInstance && WindowManager.Instance.openedWindowDic.Any(w => w.selfName == WindowName.WinAndLoseWindow && w.visible);
        lock (gate)
        {
            frameCount = World.Current.Time.FrameCount;
            frameEnds[frameCount] = NowMs();
            levelOver = over;
            if (hero != lastSeen)
            {
                lastMoved = frameCount;
                movedFrames.Add(frameCount);
                lastSeen = hero;
            }
        }
        game.CollectSounds(into);
    }

    public void Shutdown() => game.Shutdown();

    /// <summary>The hero's place now, none outside a level.</summary>
    private static Vector3? Hero() =>
        BattleObjManager.HasInstance && BattleObjManager.Instance.heroCtr is { } hero && EngineObject.IsAlive(hero) ? hero.Transform.Position : null;

    /// <summary>The lucky wheel's turn (degrees), none while its window is not open.</summary>
    private static float? Wheel() =>
        WindowManager.HasInstance && WindowManager.Instance.openedWindowDic.FirstOrDefault(w => w.selfName == WindowName.TurnplateWindow && w.visible) is TurnplateWindow { TurnplateRoot: { } root }
            ? root.LocalEulerAngles.Z
            : null;

    /// <summary>The frames given to the session so far, oldest first.</summary>
    public Frame[] Frames()
    {
        lock (gate)
        {
            return [.. frames];
        }
    }

    private T? Noted<T>(T? frame)
        where T : class
    {
        if (frame is not null)
        {
            var hero = Hero();
            var wheel = Wheel();
            lock (gate)
            {
                frames.Add(new Frame(frames.Count + 1, World.Current.Time.FrameCount, hero, NowMs(), wheel));
            }
        }
        return frame;
    }

    /// <summary>Makes the game's own front end and watches it; the newest is <see cref="Current"/>.</summary>
    public sealed class Factory : IGameFactory
    {
        private readonly VaultRunnerGame.Factory inner = new();
        private volatile WatchedGame? current;

        public WatchedGame? Current => current;

        public IGameFrontEnd Create(GameContext context) => current = new WatchedGame(inner.Create(context));
    }
}
