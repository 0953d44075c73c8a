using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>
/// The games running in this player. All of them play on the one data folder, whose save file and
/// account are one player's, so only one game runs at a time: a second tab would write the same
/// save file from another thread and the two games would overwrite each other's progress.
/// </summary>
public sealed class PlayerSessions
{
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly Lock gate = new();
    private int lastId;

    /// <summary>
    /// A new game's id, once no other game runs; a reloaded tab's old game may still be saving,
    /// so this waits up to <paramref name="patience"/> for it. Null when the folder stays in use.
    /// </summary>
    public async Task<int?> ClaimAsync(TimeSpan patience, CancellationToken cancel)
    {
        var give = DateTime.UtcNow + patience;
        while (true)
        {
            lock (gate)
            {
                if (sessions.IsEmpty && claimed == 0)
                {
                    claimed = Interlocked.Increment(ref lastId);
                    return claimed;
                }
            }
            if (DateTime.UtcNow >= give)
            {
                return null;
            }
            await Task.Delay(50, cancel).ConfigureAwait(false);
        }
    }

    private int claimed;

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
