using System.Runtime.ExceptionServices;

namespace VaultRunner.Engine;

/// <summary>
/// Runs one game without a front-end: a fresh dedicated thread, a new world on it (so every
/// per-thread engine state starts clean), and a body that steps frames with
/// <see cref="World.StepFrames"/>. The world is disposed when the body returns; an exception from
/// the body is rethrown to the caller with its original stack.
/// </summary>
public static class HeadlessRunner
{
    public static void Run(WorldOptions? options, Action<World> body) => Run<object?>(options, w =>
    {
        body(w);
        return null;
    });

    public static void Run(Action<World> body) => Run(null, body);

    public static T Run<T>(WorldOptions? options, Func<World, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var world = new World(options);
                result = body(world);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            IsBackground = true,
            Name = "game",
        };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    /// <summary>The same on a fresh thread, awaitable: the caller's thread is not blocked.</summary>
    public static Task RunAsync(WorldOptions? options, Action<World> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                using (var world = new World(options))
                {
                    body(world);
                }
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "game",
        };
        thread.Start();
        return done.Task;
    }
}
