using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>
/// The games running in this player. All of them play on the one data folder, whose save file and
/// account are one player's, so only one game runs at a time: a second tab would write the same
/// save file from another thread and the two games would overwrite each other's progress.
/// </summary>
public sealed class PlayerSessions(TimeProvider clock)
{
    /// <summary>
    /// How long a claim waits for a game that is still playing to start ending: a reloaded tab's
    /// new socket may come in before the player has read the old socket's close.
    /// </summary>
    public static TimeSpan ReloadGrace { get; } = TimeSpan.FromMilliseconds(300);

    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly Lock gate = new();
    private int lastId;
    private int claimed;

    /// <summary>
    /// A new game's id, once no other game runs; null when the folder stays in use. A game that
    /// is ending (a reloaded tab's, still saving) is waited for up to <paramref name="patience"/>;
    /// one still playing in another tab makes the claim fail at once (after <see cref="ReloadGrace"/>).
    /// </summary>
    public async Task<int?> ClaimAsync(TimeSpan patience, CancellationToken cancel)
    {
        var start = clock.GetTimestamp();
        while (true)
        {
            lock (gate)
            {
                if (sessions.IsEmpty && claimed == 0)
                {
                    claimed = Interlocked.Increment(ref lastId);
                    return claimed;
                }
                var allEnding = claimed == 0 && sessions.Values.All(s => s.IsEnding);
                if (clock.GetElapsedTime(start) >= (allEnding ? patience : ReloadGrace))
                {
                    return null;
                }
            }
            await Task.Delay(20, cancel).ConfigureAwait(false);
        }
    }

    public void Add(int id, GameSession session)
    {
        lock (gate)
        {
            sessions[id] = session;
            claimed = 0;
        }
    }

    public void Remove(int id)
    {
        lock (gate)
        {
            sessions.TryRemove(id, out _);
        }
    }

    public IReadOnlyList<GameSession> All => sessions.OrderBy(p => p.Key).Select(p => p.Value).ToList();

    /// <summary>Ends every game (server stopping) and waits until they have saved.</summary>
    public async Task StopAllAsync(TimeSpan patience)
    {
        var running = sessions.Values.ToList();
        foreach (var s in running)
        {
            s.Stop();
        }
        await Task.WhenAny(Task.WhenAll(running.Select(s => s.Completion)), Task.Delay(patience)).ConfigureAwait(false);
    }
}
