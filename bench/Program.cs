using BenchmarkDotNet.Running;

// the web player's Program is public too: name this assembly by a type of its own
if (args.Length > 0 && args[0] == "--profile")
{
    VaultRunner.Bench.FrameProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200, args.Length > 2 ? args[2] : null);
    return;
}

if (args.Length > 1 && args[0] == "--heavy")
{
    // one play of a heavy community map without BenchmarkDotNet, for profiling
    var heavy = new VaultRunner.Bench.HeavyMapFrameBenchmarks { Kind = args[1] };
    heavy.Setup();
    heavy.Enter();
    heavy.Play();
    heavy.Leave();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(VaultRunner.Bench.FrameStreamingBenchmarks).Assembly).Run(args);
