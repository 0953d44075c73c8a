using BenchmarkDotNet.Running;

// the web player's Program is public too: name this assembly by a type of its own
if (args.Length > 0 && args[0] == "--profile")
{
    VaultRunner.Bench.FrameProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200, args.Length > 2 ? args[2] : null);
    return;
}

if (args.Length > 2 && args[0] == "--frame-walk")
{
    VaultRunner.Bench.FrameWalk.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(VaultRunner.Bench.FrameStreamingBenchmarks).Assembly).Run(args);
