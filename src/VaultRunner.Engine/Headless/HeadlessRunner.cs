using System.Runtime.ExceptionServices;

namespace VaultRunner.Engine;

/// <summary>
/// Runs one game without a front-end: a fresh dedicated thread, a new world on it (so every
/// per-thread engine state starts clean), and a body that steps frames with
/// <see cref="World.StepFrames"/> (fixed delta, default 1/60 s). Unless the options say otherwise
/// the world gets manual real-time and calendar clocks, which the frames advance, and a fresh
/// persistent folder of its own that is deleted afterwards, and each frame ends once the work it
/// handed off the game thread has ended (<see cref="WorldOptions.SettleOffThreadWork"/>). The
/// world is disposed when the body returns; an exception from the body is rethrown to the caller
/// with its original stack.
/// </summary>
public static class HeadlessRunner
{
    public static void Run(Action<World> body) => Run(null, body);

    public static void Run(WorldOptions? options, Action<World> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Run<object?>(options, w =>
        {
            body(w);
            return null;
        });
    }

    public static T Run<T>(WorldOptions? options, Func<World, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = NewGameThread(() =>
        {
            try
            {
                result = RunHere(options, body);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    /// <summary>The same, awaitable: the caller's thread is not blocked while the game runs.</summary>
    public static Task RunAsync(WorldOptions? options, Action<World> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        NewGameThread(() =>
        {
            try
            {
                RunHere<object?>(options, w =>
                {
                    body(w);
                    return null;
                });
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }).Start();
        return done.Task;
    }

    private static Thread NewGameThread(ThreadStart start) => new(start)
    {
        IsBackground = true,
        Name = "game",
    };

    private static T RunHere<T>(WorldOptions? options, Func<World, T> body)
    {
        options ??= new WorldOptions();
        string? tempFolder = null;
        if (options.PersistentDataPath is null)
        {
            tempFolder = Path.Combine(Path.GetTempPath(), "vaultrunner-" + Guid.NewGuid().ToString("N"));
            options = options with { PersistentDataPath = tempFolder };
        }
        options = options with
        {
            RealTimeClock = options.RealTimeClock ?? new ManualRealTimeClock(),
            CalendarClock = options.CalendarClock ?? new ManualCalendarClock(),
            SettleOffThreadWork = options.SettleOffThreadWork ?? true,
        };
        try
        {
            using var world = new World(options);
            return body(world);
        }
        finally
        {
            if (tempFolder is not null && Directory.Exists(tempFolder))
            {
                try
                {
                    Directory.Delete(tempFolder, true);
                }
                catch (IOException)
                {
                    // a file still open by the body: the temp folder is left behind
                }
            }
        }
    }
}
