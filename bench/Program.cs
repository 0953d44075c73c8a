using BenchmarkDotNet.Running;

// the web player's Program is public too: name this assembly by a type of its own
if (args.Length > 0 && args[0] == "--profile")
{
    VaultRunner.Bench.FrameProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200, args.Length > 2 ? args[2] : null);
    return;
}

if (args.Length > 2 && args[0] == "--frame-reader")
{
    // the page's end of a streaming benchmark's socket, in a process of its own
    await VaultRunner.Bench.FrameReaderProcess.RunAsync(args[1], args[2]);
    return;
}

if (args.Length > 3 && args[0] == "--stream")
{
    // one tab's stream for a profiler: game, drawing, seconds
    await VaultRunner.Bench.StreamRun.RunAsync(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

if (args.Length > 0 && args[0] == "--page-latency")
{
    // a measured run in headless Chromium: pointer-down to the first changed frame drawn in the page
    await VaultRunner.Bench.PageLatency.RunAsync(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40, args.Length > 2 ? args[2] : null);
    return;
}

if (args.Length > 0 && args[0] == "--page-catch-up")
{
    // a measured run in headless Chromium: a busy phone page while the lucky wheel turns, lists taken and drawn a second and their lag
    await VaultRunner.Bench.PageCatchUp.RunAsync(args.Length > 1 ? args[1] : "page");
    return;
}

if (args.Length > 1 && args[0] == "--heavy")
{
    // plays of a heavy community map without BenchmarkDotNet, for profiling: a cold play, then a warm one;
    // --heavy KIND FRAME FIFO switches `perf record --control fifo:FIFO -D -1` on for that frame of the warm play
    var heavy = new VaultRunner.Bench.HeavyMapFrameBenchmarks { Kind = args[1] };
    heavy.Setup();
    var control = args.Length > 3 ? new StreamWriter(args[3]) { AutoFlush = true } : null;
    var profiled = args.Length > 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : -1;
    for (var play = 0; play < 2; play++)
    {
        heavy.Enter();
        using var probe = new VaultRunner.Bench.AllocProbe();
        if (play == 1 && control is not null)
        {
            VaultRunner.Bench.HeavyMapFrameBenchmarks.ProfiledFrame = (i, before) =>
            {
                if (i == profiled || (profiled < 0 && i > 0))
                {
                    control.WriteLine(before ? "enable" : "disable");
                }
            };
        }
        probe.on = true;
        heavy.Play();
        probe.on = false;
        lock (probe.types)
        {
            foreach (var (name, samples) in probe.types.OrderByDescending(static p => p.Value).Take(8))
            {
                Console.WriteLine($"// allocation samples {samples}: {name}");
            }
        }
        heavy.Leave();
    }
    var gc = GC.GetGCMemoryInfo();
    Console.WriteLine($"// gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, heap {gc.HeapSizeBytes >> 20} MiB, pause {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");
    return;
}

if (args.Length > 0 && args[0] == "--input-flood")
{
    // a tool run: one tab floods its game with pointer messages; the player's memory and backlog before, during and after
    await VaultRunner.Bench.InputFlood.RunAsync(args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8_000_000);
    return;
}

if (args.Length > 0 && args[0] == "--save-stall")
{
    // a measured run: two tabs side by side, one on a 12 MB save of twenty busy maps, one on a small save; frame gaps on the home window and in a level
    await VaultRunner.Bench.SaveStallRun.RunAsync(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
    return;
}

if (args.Length > 2 && args[0] == "--frame-walk")
{
    VaultRunner.Bench.FrameWalk.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(VaultRunner.Bench.FrameStreamingBenchmarks).Assembly).Run(args);
