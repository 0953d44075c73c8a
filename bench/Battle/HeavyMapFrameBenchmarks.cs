using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// Ten seconds of play (600 frames) of the heaviest community map of each costly kind that the
/// backend's map field holds (<see cref="HeavyMaps"/>): the map text read by the game's community map
/// reader, the level built and filled as a fetched map is played, the hero spawned at the door, the
/// traps and monsters switched on when the hero is ready. Each iteration plays a fresh game from its
/// first frame after the build; the columns give the worst and the mean frame of the iterations and
/// the build (goal: no frame over 16 ms). It runs in process (a generated project's build times out
/// on a busy machine), one warm-up and three measured plays: <c>--filter '*HeavyMapFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameColumns))]
public class HeavyMapFrameBenchmarks
{
    public const int Frames = 600;

    private static readonly ConcurrentDictionary<string, FrameFigures> figures = new(StringComparer.Ordinal);

    /// <summary>Called before (true) and after (false) each frame of a play: a profiler's switch.</summary>
    public static Action<int, bool>? ProfiledFrame { get; set; }

    private World? world;
    private string text = "";

    [ParamsSource(nameof(KindNames))]
    public string Kind { get; set; } = "";

    public static IEnumerable<string> KindNames => HeavyMaps.Kinds.Keys;

    [GlobalSetup]
    public void Setup()
    {
        (text, var count) = HeavyMaps.Heaviest(Kind, GlobalConfig.DefaultMapKey);
        figures[Kind] = new FrameFigures(count, text.Length);
    }

    [IterationSetup]
    public void Enter()
    {
        world = BattleBench.Boot();
        if (!MapEditorManager.Instance.TryReadMapData(text, out var record, out var problem))
        {
            throw new InvalidOperationException("the heavy map is refused: " + problem);
        }
        var start = Stopwatch.GetTimestamp();
        Util.EnterGameByEdit(record, true);
        figures[Kind].Build(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    [Benchmark]
    public void Play()
    {
        var w = world!;
        var f = figures[Kind];
        var audio = w.GetService<AudioService>();
        var sounds = new List<AudioEvent>();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < Frames; i++)
        {
            ProfiledFrame?.Invoke(i, true);
            var start = Stopwatch.GetTimestamp();
            var cpu = ThreadClock.Milliseconds();
            var pause = GC.GetTotalPauseDuration();
            var (gen1, gen2) = (GC.CollectionCount(1), GC.CollectionCount(2));
            var gcs = GC.CollectionCount(0);
            w.StepFrames(1);
            // as the web player does after each frame: its sounds leave the game (kept, they pile up)
            audio.TakePending(sounds);
            ProfiledFrame?.Invoke(i, false);
            var paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            if (GC.CollectionCount(0) != gcs)
            {
                var generation = GC.CollectionCount(2) != gen2 ? 2 : GC.CollectionCount(1) != gen1 ? 1 : 0;
                Console.WriteLine($"// {Kind}: a generation {generation} collection in frame {i}, {paused:F1} ms");
            }
            f.Frame(i, Stopwatch.GetElapsedTime(start).TotalMilliseconds, ThreadClock.Milliseconds() - cpu, paused);
        }
        f.Allocated(GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - collections);
    }

    [IterationCleanup]
    public void Leave()
    {
        world?.Dispose();
        world = null;
        Console.WriteLine($"// {Kind} {figures[Kind].EndPlay()}");
        Console.WriteLine($"// {Kind}: {figures[Kind]}");
    }

    /// <summary>One map's objects, text length, worst and mean frame and worst build over the iterations.</summary>
    private sealed class FrameFigures(int objects, int textLength)
    {
        private double worst;
        private int worstAt;
        private double first;
        private double worstCpu;
        private int worstCpuAt;
        private double worstCpuPause;
        // the play under way, and the worst CPU frame of the first play (cold: the code is compiled as it first runs) and of the later ones
        private int plays;
        private double playWorstCpu;
        private int playWorstCpuAt;
        private double playCpuSum;
        private double coldWorstCpu;
        private double warmWorstCpu;
        private int warmWorstCpuAt;
        private double cpuSum;
        private double sum;
        private long frames;
        private double build;
        private long bytes;
        private int collections;

        public int Objects => objects;

        public double Worst => worst;

        public double Mean => frames == 0 ? 0 : sum / frames;

        public double BuildTime => build;

        public double FirstFrame => first;

        public double WorstCpu => worstCpu;

        public double ColdWorstCpu => coldWorstCpu;

        public double WarmWorstCpu => warmWorstCpu;

        /// <summary>Ends one play: its worst CPU frame counts for the cold or the warm plays.</summary>
        public string EndPlay()
        {
            plays++;
            if (plays == 1)
            {
                coldWorstCpu = playWorstCpu;
            }
            else if (playWorstCpu > warmWorstCpu)
            {
                (warmWorstCpu, warmWorstCpuAt) = (playWorstCpu, playWorstCpuAt);
            }
            var line = $"play {plays}: worst CPU time of a frame {playWorstCpu:F2} ms (frame {playWorstCpuAt}), mean CPU {playCpuSum / (Frames - 1):F3} ms; warm plays' worst {warmWorstCpu:F2} ms (frame {warmWorstCpuAt})";
            (playWorstCpu, playWorstCpuAt, playCpuSum) = (0, 0, 0);
            return line;
        }

        public void Frame(int index, double ms, double cpuMs, double pauseMs)
        {
            if (index == 0)
            {
                // the step after the build, where every object's start runs: part of the load
                first = Math.Max(first, ms);
                return;
            }
            cpuSum += cpuMs;
            playCpuSum += cpuMs;
            if (cpuMs > playWorstCpu)
            {
                (playWorstCpu, playWorstCpuAt) = (cpuMs, index);
            }
            if (cpuMs > worstCpu)
            {
                (worstCpu, worstCpuAt, worstCpuPause) = (cpuMs, index, pauseMs);
            }
            if (ms > worst)
            {
                (worst, worstAt) = (ms, index);
            }
            sum += ms;
            frames++;
        }

        public void Build(double ms) => build = Math.Max(build, ms);

        public void Allocated(long allocated, int gcs)
        {
            bytes += allocated;
            collections += gcs;
        }

        public override string ToString() =>
            $"{objects} objects, map text {textLength} characters, worst frame {worst:F2} ms (frame {worstAt}), worst CPU time of a frame {worstCpu:F2} ms (frame {worstCpuAt}, {worstCpuPause:F1} ms of it collecting), mean frame {Mean:F3} ms (CPU {(frames == 0 ? 0 : cpuSum / frames):F3} ms) over {frames} frames after the first, first frame {first:F1} ms, {(frames == 0 ? 0 : bytes / frames)} bytes allocated a frame, {collections} collections, build {build:F1} ms";
    }

    private sealed class FrameColumns : ManualConfig
    {
        public FrameColumns()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(3).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new Figure("Objects", static f => f.Objects.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            AddColumn(new Figure("Worst frame", static f => $"{f.Worst:F2} ms"));
            AddColumn(new Figure("Worst frame CPU", static f => $"{f.WorstCpu:F2} ms"));
            AddColumn(new Figure("Worst frame CPU, warm plays", static f => $"{f.WarmWorstCpu:F2} ms"));
            AddColumn(new Figure("Worst frame CPU, cold play", static f => $"{f.ColdWorstCpu:F2} ms"));
            AddColumn(new Figure("Mean frame", static f => $"{f.Mean:F3} ms"));
            AddColumn(new Figure("First frame", static f => $"{f.FirstFrame:F1} ms"));
            AddColumn(new Figure("Build", static f => $"{f.BuildTime:F1} ms"));
        }
    }

    /// <summary>A figure of the run, read in process (out of process the iteration lines in the log carry them).</summary>
    private sealed class Figure(string name, Func<FrameFigures, string> read) : IColumn
    {
        public string Id => nameof(HeavyMapFrameBenchmarks) + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name + " of the heavy map's play (in process only)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Parameters["Kind"] is string kind && figures.TryGetValue(kind, out var f) ? read(f) : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
