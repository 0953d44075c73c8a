namespace VaultRunner.Engine;

/// <summary>
/// Keeps what plays in one world. Every play, stop, pause, end and change is recorded in order:
/// <see cref="History"/> for tests, <see cref="TakePending"/> for a front-end that turns it into sound.
/// Playback advances in real time (sounds go on while play is paused) times each source's pitch.
/// </summary>
public sealed class AudioService : IWorldService
{
    /// <summary>Older history beyond this many events is dropped; pending events are not.</summary>
    public const int HistoryLimit = 4096;

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioSource> advancing = new();
    // membership of sources, so a busy level's thousands of sources each play without a walk of the list
    private readonly HashSet<AudioSource> tracked = new(ReferenceEqualityComparer.Instance);
    private readonly AudioHistory history = new();
    private readonly List<AudioEvent> pending = new();
    private World world = null!;
    private int nextId = 1;

    public void Attach(World w)
    {
        world = w;
        w.AddHook(FramePhase.Update, Advance);
    }

    public IReadOnlyList<AudioEvent> History => history;

    /// <summary>Sources currently playing (not paused).</summary>
    public IEnumerable<AudioSource> Playing => sources.Where(s => s.IsPlaying);

    /// <summary>
    /// Moves the events since the last call, oldest first, into <paramref name="into"/> (cleared
    /// first), so a front-end taking them every frame reuses one list.
    /// </summary>
    public void TakePending(List<AudioEvent> into)
    {
        into.Clear();
        into.AddRange(pending);
        pending.Clear();
    }

    internal int NewSourceId() => nextId++;

    internal void Track(AudioSource s)
    {
        if (tracked.Add(s))
        {
            sources.Add(s);
        }
    }

    internal void Untrack(AudioSource s)
    {
        if (tracked.Remove(s))
        {
            sources.Remove(s);
        }
    }

    internal void Record(AudioEventKind kind, AudioSource source, AudioClip? clip, float volume)
    {
        var e = new AudioEvent(world.Time.FrameCount, world.Time.RealtimeSinceStartup, kind, source.SourceId, source.Name, clip?.Name ?? "", clip?.ResourcePath ?? "",
            volume, source.Pitch, source.Loop, source.Mute);
        history.Add(e);
        pending.Add(e);
    }

    private void Advance()
    {
        var dt = world.Time.UnscaledDeltaTime;
        // a source may end or add sources as it advances: walk a copy, kept from frame to frame
        advancing.Clear();
        advancing.AddRange(sources);
        foreach (var s in advancing)
        {
            s.Advance(dt);
        }
        advancing.Clear();
    }
}
