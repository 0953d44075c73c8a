using BenchmarkDotNet.Running;

// the web player's Program is public too: name this assembly by a type of its own
BenchmarkSwitcher.FromAssembly(typeof(VaultRunner.Bench.FrameStreamingBenchmarks).Assembly).Run(args);
