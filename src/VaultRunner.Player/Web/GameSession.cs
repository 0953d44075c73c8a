using System.Collections.Concurrent;
using System.Text.Json;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player;

/// <summary>
/// The game of one browser tab: its own thread, its own world, stepped from a real clock at the
/// frame rate; its pictures, sounds and adverts go to the tab through a <see cref="FrameStreamer"/>,
/// the tab's input comes back through the world's queue. The session ends when the tab goes, the
/// server stops or the game quits; the game then saves as it saves (<see cref="IGameFrontEnd.Shutdown"/>).
/// </summary>
public sealed class GameSession : IAdPresenter
{
    private readonly IGameFactory factory;
    private readonly SessionSettings settings;
    private readonly FrameStreamer output;
    private readonly Action<string> log;
    // the server's own work for the game thread (inspections), never dropped
    private readonly ConcurrentQueue<Action> toGame = new();
    // what the tab sends, bounded: moves coalesce, a flood loses its oldest (InputQueue)
    private readonly InputQueue<PageInput> fromPage = new(static m => m.Pointer is { } p
        ? (p.Phase switch { PointerPhase.Move => InputItemKind.Move, PointerPhase.Held => InputItemKind.Beat, _ => InputItemKind.Transition }, p.Pointer)
        : (InputItemKind.Other, 0));
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread thread;
    private readonly InputWake inputArrived = new();
    private readonly SystemRealTimeClock clock = new();
    private readonly PageClock pageClock = new();
    private readonly DrawListEncoder drawEncoder;
    private volatile bool stopping;
    private HostStandIn? host;
    private IGameFrontEnd? game;
    private World? world;

    public GameSession(IGameFactory factory, SessionSettings settings, FrameStreamer output, Action<string> log, IFrameAssets? assets = null)
    {
        drawEncoder = new DrawListEncoder(assets ?? new FrameAssetStore());
        this.factory = factory;
        this.settings = settings;
        this.output = output;
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = $"game {settings.Name}" };
    }

    /// <summary>The page draws the frames from their draw lists (else it is sent JPEG pictures of a fixed size).</summary>
    public bool DrawsLists => settings.DrawList;

    /// <summary>Done once the game has shut down and its world is gone.</summary>
    public Task Completion => done.Task;

    public long FramesStepped { get; private set; }

    /// <summary>
    /// While set, the game runs on but sends no frame, so the page keeps the last one (a test
    /// comparing the page's picture with the engine's own rendering of that frame).
    /// </summary>
    public bool FramesHeld
    {
        get => framesHeld;
        set => framesHeld = value;
    }

    private volatile bool framesHeld;
    private long framesRecorded;

    /// <summary>Frames offered to the page so far (each one is sent, in order: a frame is made only while few wait to go).</summary>
    public long FramesRecorded => Interlocked.Read(ref framesRecorded);

    /// <summary>Asked to end (its tab went, or the server stops); it may still be saving.</summary>
    public bool IsEnding => stopping;

    public void Start() => thread.Start();

    /// <summary>Asks the session to end; <see cref="Completion"/> tells when it has.</summary>
    public void Stop()
    {
        stopping = true;
        inputArrived.Set();
    }

    /// <summary>
    /// Pointer input from the tab's socket (one reader), timed where it was made (<see cref="PageClock"/>),
    /// so the game times a press by the hand, not by when its messages came.
    /// </summary>
    public void Pointer(PointerInput input)
    {
        var timed = input with { Made = pageClock.Made(clock.Seconds, input.PageTime) };
        var slot = input.Pointer - PointerInput.Mouse;
        var wasPressed = pagePressed[slot];
        pagePressed[slot] = input.Phase switch
        {
            PointerPhase.Down => true,
            PointerPhase.Up or PointerPhase.Cancel => false,
            _ => wasPressed,
        };
        fromPage.Enqueue(new PageInput(timed, null));
        if (input.Phase is PointerPhase.Down or PointerPhase.Up or PointerPhase.Cancel)
        {
            Interlocked.Increment(ref pressesAndReleases);
        }
        // a press, a release and a pressed pointer's moves start a frame early; the mouse's hover
        // and the page's notes of a press held wait for the beat, which is soon enough for them
        if (input.Phase is not (PointerPhase.Move or PointerPhase.Held) || (input.Phase == PointerPhase.Move && wasPressed))
        {
            inputArrived.Set();
        }
    }

    // which pointers the page holds pressed, by its messages (the socket's one reader keeps it)
    private readonly bool[] pagePressed = new bool[3];

    public void TypeText(string text) => FromPage(new PageInput(null, () => game!.TypeText(text), Typed: true));

    /// <summary>The page's screen is now this many device pixels (already checked, <see cref="ScreenSize"/>).</summary>
    public void Resize(int width, int height) => FromPage(new PageInput(null, () => game!.Resize(width, height)));

    public void AdFinished(AdKind kind, bool watchedToEnd) => FromPage(new PageInput(null, () => host!.AdFinished(kind, watchedToEnd)));

    public void RequestQuit() => FromPage(new PageInput(null, () => host!.RequestQuit()));

    /// <summary>Messages of the tab waiting for the game's next frame, and dropped so far (a flood's).</summary>
    public (int waiting, long dropped) PageBacklog => (fromPage.Count, fromPage.Dropped);

    private long pressesAndReleases;

    /// <summary>The tab's presses and releases (a cancel among them) read from its socket so far, kept or dropped.</summary>
    public long PagePressesAndReleases => Interlocked.Read(ref pressesAndReleases);

    /// <summary>Whether the tab's input is taken for a flood (<see cref="InputQueue{T}.Flooded"/>): its presses that no frame has seen go in pairs.</summary>
    public bool PageFlooded => fromPage.Flooded;

    /// <summary>One message of the tab for its game: a pointer event, or what another message does (<paramref name="Typed"/>: typing text).</summary>
    private readonly record struct PageInput(PointerInput? Pointer, Action? Apply, bool Typed = false);

    /// <summary>A one-off message of the tab: never dropped, as the socket's reader waits for room before it reads another (<see cref="RoomForPage"/>).</summary>
    private void FromPage(PageInput message)
    {
        if (!fromPage.Enqueue(message))
        {
            // only a reader that did not wait for room gets here
            log($"game session {settings.Name}: a message of the tab refused: {fromPage.OtherCapacity} of its one-off messages wait for the game");
        }
        inputArrived.Set();
    }

    private readonly object roomGate = new();
    private TaskCompletionSource? roomAwaited;

    /// <summary>
    /// Done once the tab's queue takes another one-off message (typed text, an advert's answer, a
    /// resize, a quit), or the session has ended: the socket's reader waits for it before it reads
    /// the next message, so a tab sending them faster than its game takes them waits on its socket,
    /// and none is lost.
    /// </summary>
    public Task RoomForPage()
    {
        lock (roomGate)
        {
            if (fromPage.OtherRoom > 0 || done.Task.IsCompleted)
            {
                return Task.CompletedTask;
            }
            roomAwaited ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return roomAwaited.Task;
        }
    }

    /// <summary>The reader waiting for room (<see cref="RoomForPage"/>) goes on, once there is room or the session has ended.</summary>
    private void TellRoom(bool ended = false)
    {
        lock (roomGate)
        {
            if (roomAwaited is not null && (ended || fromPage.OtherRoom > 0))
            {
                roomAwaited.TrySetResult();
                roomAwaited = null;
            }
        }
    }

    /// <summary>Runs <paramref name="query"/> on the game thread between frames (tests, tools).</summary>
    public Task<T> Inspect<T>(Func<World, T> query)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        ToGame(() =>
        {
            try
            {
                answer.SetResult(query(world!));
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        });
        done.Task.ContinueWith(_ => answer.TrySetCanceled(), TaskScheduler.Default);
        return answer.Task;
    }

    public Task Inspect(Action<World> action) => Inspect(w =>
    {
        action(w);
        return true;
    });

    void IAdPresenter.Show(AdOverlay overlay) =>
        output.SendEvent(overlay.Kind == AdKind.Native
            ? JsonSerializer.Serialize(new { t = "ad", op = "show", kind = AdKindName(overlay.Kind), seconds = overlay.Seconds, detail = overlay.Detail, width = NativeAdUnit.WidthShare, height = NativeAdUnit.HeightShare })
            : JsonSerializer.Serialize(new { t = "ad", op = "show", kind = AdKindName(overlay.Kind), seconds = overlay.Seconds, detail = overlay.Detail }));

    void IAdPresenter.Hide(AdKind kind) =>
        output.SendEvent(JsonSerializer.Serialize(new { t = "ad", op = "hide", kind = AdKindName(kind) }));

    public static string AdKindName(AdKind kind) => kind switch
    {
        AdKind.Reward => "reward",
        AdKind.Inter => "inter",
        AdKind.Image => "image",
        AdKind.NativeInter => "nativeInter",
        AdKind.Native => "native",
        _ => "banner",
    };

    /// <summary>Queues work for the game and starts the next frame early: input shows in the very next picture.</summary>
    private void ToGame(Action action)
    {
        toGame.Enqueue(action);
        inputArrived.Set();
    }

    private void Run()
    {
        var reason = "closed";
        try
        {
            world = new World(new WorldOptions
            {
                PersistentDataPath = settings.DataDirectory,
                RealTimeClock = clock,
                ResourcesPath = settings.ResourcesDirectory,
                LogToConsole = false,
            });
            world.Log.LineWritten += line => log(line.ToString());
            host = new HostStandIn(settings.Host, this);
            host.Error += log;
            host.Attach(world);
            game = factory.Create(new GameContext
            {
                World = world,
                Host = host,
                DataDirectory = settings.DataDirectory,
                BackendUrl = settings.BackendUrl,
                MapKey = settings.MapKey,
                Width = settings.Width,
                Height = settings.Height,
                Log = log,
            });
            output.SendEvent(JsonSerializer.Serialize(new { t = "hello", width = settings.Width, height = settings.Height, picture = settings.DrawList ? "list" : "jpeg" }));
            game.Start();
            using var encoder = new FrameEncoder(output, settings.JpegQuality, settings.EncoderThreads, thread.Name ?? "game");
            reason = Loop(world, game, encoder);
        }
        catch (Exception e)
        {
            reason = "error";
            log($"game session {settings.Name} failed: {e}");
        }
        finally
        {
            Shutdown();
            output.SendEvent(JsonSerializer.Serialize(new { t = "ended", reason }));
            done.TrySetResult();
            TellRoom(ended: true);
        }
    }

    private string Loop(World w, IGameFrontEnd g, FrameEncoder encoder)
    {
        long sequence = 0;
        var frames = new FrameTimer(settings.FramesPerSecond, w.RealTimeClock, inputArrived);
        var sounds = new List<SoundCue>();
        while (!stopping)
        {
            frames.FrameStarts();
            while (toGame.TryDequeue(out var action))
            {
                w.Post(action);
            }
            TakeFromPage(w, g);
            w.StepFromClock();
            FramesStepped++;
            if (w.App.IsQuitRequested)
            {
                return "quit";
            }
            g.CollectSounds(sounds);
            foreach (var cue in sounds)
            {
                output.SendEvent(cue.Op switch
                {
                    SoundOp.Stop => JsonSerializer.Serialize(new { t = "sound", op = "stop", voice = cue.Voice }),
                    SoundOp.Set => JsonSerializer.Serialize(new { t = "sound", op = "set", voice = cue.Voice, volume = cue.Volume, pitch = cue.Pitch }),
                    _ => JsonSerializer.Serialize(new { t = "sound", op = "play", voice = cue.Voice, clip = cue.Clip, volume = cue.Volume, pitch = cue.Pitch, loop = cue.Loop }),
                });
            }
            sounds.Clear();
            // a picture the same as the last one is not drawn again, nor sent: the tab keeps showing it
            if (settings.DrawList)
            {
                // the list is small and made here; the page draws it
                if (!framesHeld && output.TakesListFrame && g.RecordFrame(drawEncoder) is { } list)
                {
                    output.QueueListFrame(++sequence, list);
                    Interlocked.Increment(ref framesRecorded);
                }
            }
            else if (output.WantsFrame && encoder.CanTake && g.Render() is { } picture)
            {
                encoder.Submit(++sequence, picture);
            }
            frames.FrameEnds(FrameInputOf(w));
        }
        return "closed";
    }

    /// <summary>What the tab sent since the last frame, in order, for this frame to apply.</summary>
    private void TakeFromPage(World w, IGameFrontEnd g)
    {
        fromPage.FrameStarted();
        if (fromPage.TryTakeWarning(w.RealTimeClock.Seconds, out var dropped))
        {
            log($"game session {settings.Name}: {dropped} messages of the tab dropped: more than {fromPage.Capacity} waited for a frame, or a press and its release that no frame had seen");
        }
        // typed text goes on only as far as the game's input takes it: the rest waits here, in order
        // with what follows it, and the tab's socket waits once this queue is full of it
        var textRoom = w.TryGetService<InputService>(out var input) && input is not null ? input.TextRoom : int.MaxValue;
        while (fromPage.TryDequeueIf(m => !m.Typed || textRoom > 0, out var message))
        {
            if (message.Pointer is { } pointer)
            {
                w.Post(() => g.InjectPointer(pointer));
            }
            else
            {
                textRoom -= message.Typed ? 1 : 0;
                w.Post(message.Apply!);
            }
        }
        TellRoom();
    }

    /// <summary>What the frame left of input, for the next one's start (<see cref="FramePace"/>).</summary>
    private static FramePace.FrameInput? FrameInputOf(World w) =>
        w.TryGetService<InputService>(out var input) && input is not null
            ? new FramePace.FrameInput(input.HasWaitingEvents, input.TookEventsThisFrame, w.Time.FixedTime, w.SecondsToNextFixedStep)
            : null;

    private void Shutdown()
    {
        try
        {
            game?.Shutdown();
        }
        catch (Exception e)
        {
            log($"game session {settings.Name}: shutdown failed: {e}");
        }
        world?.Dispose();
    }
}
