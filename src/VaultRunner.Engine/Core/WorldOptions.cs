namespace VaultRunner.Engine;

/// <summary>What a host gives a world when it creates it. Unset paths and clocks take the defaults named.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed of the world's shared random generator.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>
    /// Where <see cref="World.FreshSeed"/> takes the seeds of generators made afresh for one draw;
    /// default the hash of a new GUID, so every draw differs. Tests give a fixed sequence to pin the draws.
    /// </summary>
    public Func<int>? SeedSource { get; init; }

    /// <summary>Real seconds of one frame when frames are stepped at a fixed rate (tests, headless runs).</summary>
    public float FrameDelta { get; init; } = 1f / 60f;

    /// <summary>Real-time source of <see cref="World.StepFromClock"/>; default the machine's monotonic timer.</summary>
    public IRealTimeClock? RealTimeClock { get; init; }

    /// <summary>
    /// Real-time source of the time-outs on the outside world (see <see cref="Deadline"/>): a reply
    /// that does not come in so many seconds. Default the world's <see cref="RealTimeClock"/>, so a
    /// test's time-outs follow the frames it steps; a run that steps frames at a fixed rate against
    /// a real network (the player's headless mode) passes the machine's timer.
    /// </summary>
    public IRealTimeClock? TimeoutClock { get; init; }

    /// <summary>The device's calendar; default the machine's clock in its local time zone.</summary>
    public ICalendarClock? CalendarClock { get; init; }

    /// <summary>
    /// Writable per-user folder; the host chooses it (the web player's data folder, the headless
    /// runner's fresh temporary one). A world without one refuses to read or write persistent data.
    /// </summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only packaged data; default assets/Packaged of the repository (or next to the app).</summary>
    public string? PackagedDataPath { get; init; }

    /// <summary>Root of resource paths; default assets/Resources of the repository (or next to the app).</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>Names of the game's own layers (by layer number), added to the built-in ones.</summary>
    public IReadOnlyDictionary<int, string>? LayerNames { get; init; }

    /// <summary>Assemblies whose components and data assets templates may name, besides the engine and every loaded assembly that references it.</summary>
    public IReadOnlyList<System.Reflection.Assembly>? Assemblies { get; init; }

    /// <summary>What carries the world's web requests; default the network (<see cref="HttpWebTransport.Shared"/>).</summary>
    public IWebTransport? WebTransport { get; init; }

    /// <summary>The largest reply body, in bytes, of a web request that sets no limit of its own.</summary>
    public long WebBodyLimit { get; init; } = 16L * 1024 * 1024;

    /// <summary>
    /// Whether each frame ends only once the work it handed off the game thread has ended
    /// (<see cref="OffThreadWork"/>), so that its result is seen at the next frame: true for the
    /// worlds of <see cref="HeadlessRunner"/> unless it is set, whose frames are not real time.
    /// </summary>
    public bool? SettleOffThreadWork { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>How many recent lines the in-memory log keeps.</summary>
    public int LogCapacity { get; init; } = 10_000;
}
