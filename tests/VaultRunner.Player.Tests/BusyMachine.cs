namespace VaultRunner.Player.Tests;

/// <summary>
/// A CPU load the test makes on purpose: one spinning thread per core, at the lowest priority the
/// process may ask for, until disposed. The game's frames then come late and the page's messages
/// pile up between them, as on a loaded phone or a coalescing network.
/// </summary>
/// <remarks>Tests that use it belong to <see cref="Collection"/>, which runs alone: the load is theirs, not the others'.</remarks>
internal sealed class BusyMachine : IDisposable
{
    public const string Collection = "busy machine";

    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = new();

    public BusyMachine()
    {
        for (var i = 0; i < Environment.ProcessorCount; i++)
        {
            var thread = new Thread(Spin) { IsBackground = true, Name = $"busy {i}", Priority = ThreadPriority.BelowNormal };
            threads.Add(thread);
            thread.Start();
        }
    }

    private void Spin()
    {
        var token = stop.Token;
        var x = 1UL;
        while (!token.IsCancellationRequested)
        {
            for (var i = 0; i < 100_000; i++)
            {
                x = x * 6364136223846793005UL + 1442695040888963407UL;
            }
        }
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        stop.Cancel();
        foreach (var thread in threads)
        {
            thread.Join();
        }
        stop.Dispose();
    }
}
