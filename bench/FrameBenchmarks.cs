using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One frame of a world holding 10,000 to 100,000 updating behaviours, each on its own root object
/// made with it, and 1,000 routines that keep waiting (next frame, scaled seconds with a shared wait
/// object, real seconds, end of frame, a condition). Each behaviour moves its object along x by its
/// speed times the frame's delta in its update; one in seven has speed 0 and writes back the place it
/// has, which marks nothing changed. The world lives on the benchmark's thread for the whole run, as
/// a game lives on its thread. The cost per behaviour is the frame's time over
/// <see cref="Behaviours"/>: it stays the same while the frame's objects fit the caches and grows when
/// the walk goes out to memory.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FrameBenchmarks
{
    private World world = null!;
    private long ticks;

    [Params(10_000, 50_000, 100_000)]
    public int Behaviours { get; set; }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithIterationCount(10).WithInvocationCount(2048).WithUnrollFactor(16));
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
        }
    }

    private sealed class Mover : Behaviour
    {
        public float speed = 1f;

        protected override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(speed * Time.DeltaTime, 0, 0);
    }

    private sealed class Ticker : Behaviour
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { LogToConsole = false, RealTimeClock = new ManualRealTimeClock(), CalendarClock = new ManualCalendarClock() });
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("mover").AddComponent<Mover>().speed = i % 7;
        }
        var host = new SceneObject("routines").AddComponent<Ticker>();
        var shared = new WaitForSeconds(0.05f);
        var real = new WaitForSecondsRealtime(0.03f);
        var endOfFrame = new WaitForEndOfFrame();
        var condition = new WaitUntil(() => (ticks & 1) == 0);
        for (var i = 0; i < 1000; i++)
        {
            host.StartRoutine((i % 5) switch
            {
                0 => Loop(null),
                1 => Loop(shared),
                2 => Loop(real),
                3 => Loop(endOfFrame),
                _ => Loop(condition),
            });
        }
        world.StepFrames(120); // warm: lists at their final size, every routine past its first wait
    }

    private IEnumerator Loop(object? wait)
    {
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
