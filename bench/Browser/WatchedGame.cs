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
/// Everything here runs on the game thread; read it there (<see cref="GameSession.Inspect{T}"/>).
/// </summary>
internal sealed class WatchedGame(IGameFrontEnd game) : IGameFrontEnd
{
    private static readonly long epochTicks = DateTime.UnixEpoch.Ticks;
    private static readonly long startTicks = DateTime.UtcNow.Ticks;
    private static readonly long startStamp = Stopwatch.GetTimestamp();

    /// <summary>One frame given to the session: its number, where the hero stood, when it was made.</summary>
    public readonly record struct Frame(long Number, long GameFrame, Vector3? Hero, double MadeMs);

    /// <summary>A press as it reached the game: when, and in which game frame.</summary>
    public readonly record struct Press(double ReachedMs, long GameFrame);

    public List<Frame> Frames { get; } = [];

    public List<Press> Presses { get; } = [];

    /// <summary>When each game frame ended (its sounds collected), by game frame.</summary>
    public Dictionary<long, double> FrameEnds { get; } = [];

    /// <summary>The last game frame in which the hero stood somewhere else than now (or was not there).</summary>
    public long LastMoved { get; private set; }

    /// <summary>Every game frame in which the hero moved, whether or not the session gave the page a frame then.</summary>
    public List<long> MovedFrames { get; } = [];

    private Vector3? lastSeen;

    /// <summary>Now, in milliseconds since the Unix epoch, from a monotonic clock (the page's performance.timeOrigin + now() is the same).</summary>
    public static double NowMs() =>
        (startTicks - epochTicks) / (double)TimeSpan.TicksPerMillisecond + Stopwatch.GetElapsedTime(startStamp).TotalMilliseconds;

    public void Start() => game.Start();

    public void InjectPointer(PointerInput input)
    {
        if (input.Phase == PointerPhase.Down)
        {
            Presses.Add(new Press(NowMs(), World.Current.Time.FrameCount));
        }
        game.InjectPointer(input);
    }

    public void TypeText(string text) => game.TypeText(text);

    public IFramePicture? Render() => Noted(game.Render());

    public byte[]? RecordFrame(DrawListEncoder encoder) => Noted(game.RecordFrame(encoder));

    public void Resize(int width, int height) => game.Resize(width, height);

    /// <summary>The session asks for sounds every frame, frames or not: the hero's stillness is watched here.</summary>
    public void CollectSounds(List<SoundCue> into)
    {
        FrameEnds[World.Current.Time.FrameCount] = NowMs();
        var hero = Hero();
        if (hero != lastSeen)
        {
            LastMoved = World.Current.Time.FrameCount;
            MovedFrames.Add(LastMoved);
            lastSeen = hero;
        }
        game.CollectSounds(into);
    }

    public void Shutdown() => game.Shutdown();

    /// <summary>The hero's place now, none outside a level.</summary>
    public static Vector3? Hero() =>
        BattleObjManager.HasInstance && BattleObjManager.Instance.heroCtr is { } hero && EngineObject.IsAlive(hero) ? hero.Transform.Position : null;

    private T? Noted<T>(T? frame)
        where T : class
    {
        if (frame is not null)
        {
            Frames.Add(new Frame(Frames.Count + 1, World.Current.Time.FrameCount, Hero(), NowMs()));
        }
        return frame;
    }

    /// <summary>Makes the game's own front end and watches it; the newest is <see cref="Current"/>.</summary>
    public sealed class Factory : IGameFactory
    {
        private readonly VaultRunnerGame.Factory inner = new();

        public WatchedGame? Current { get; private set; }

        public IGameFrontEnd Create(GameContext context) => Current = new WatchedGame(inner.Create(context));
    }
}
