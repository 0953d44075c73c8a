using System.Runtime.ExceptionServices;

namespace VaultRunner.Engine;

/// <summary>
/// Runs work of one world off its game thread (on the thread pool) and posts each result to the
/// world's queue, seen at the start of a later frame, as a web reply is (<see cref="WebRequests"/>).
/// The work gets what it needs handed to it and touches nothing of the world; its result is used
/// on the game thread. Work that throws has its exception reported on the game thread as a
/// queued message's. With <see cref="WorldOptions.SettleOffThreadWork"/> (the headless runner's
/// worlds: tests and headless runs) a frame ends only once the work handed over so far has ended,
/// so a result is seen at the very next frame however busy the machine is, and a run steps the
/// same frames every time; elsewhere the game thread never waits for it.
/// </summary>
public sealed class OffThreadWork : IWorldService
{
    // a monitor, not a Lock: the settling frame end waits on it
    private readonly object gate = new();
    private World? world;
    // work taken by the pool and not ended; under the gate
    private int running;

    /// <summary>Work handed over whose result the game thread has not seen yet.</summary>
    public int InFlight { get; private set; }

    public void Attach(World w)
    {
        world = w;
        if (w.Options.SettleOffThreadWork == true)
        {
            w.AddHook(FramePhase.AfterDestroy, Settle);
        }
    }

    /// <summary>Runs <paramref name="work"/> off the game thread; <paramref name="done"/> gets its result on the game thread.</summary>
    public void Run<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        var w = world ?? throw new InvalidOperationException($"{nameof(OffThreadWork)} is not attached to a world");
        InFlight++;
        lock (gate)
        {
            running++;
        }
        _ = Task.Run(() =>
        {
            Action delivery;
            try
            {
                var result = work();
                delivery = () =>
                {
                    InFlight--;
                    done(result);
                };
            }
            catch (Exception e)
            {
                var failure = ExceptionDispatchInfo.Capture(e);
                delivery = () =>
                {
                    InFlight--;
                    failure.Throw();
                };
            }
            w.Post(delivery);
            lock (gate)
            {
                running--;
                Monitor.PulseAll(gate);
            }
        });
    }

    // The headless worlds' frame end: frames there are not real time, so they wait for the work
    // rather than race past it.
    private void Settle()
    {
        lock (gate)
        {
            while (running > 0)
            {
                Monitor.Wait(gate);
            }
        }
    }
}
