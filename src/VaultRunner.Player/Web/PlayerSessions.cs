using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>The games running in this player, one per open tab.</summary>
public sealed class PlayerSessions
{
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private int lastId;

    public int NextId() => Interlocked.Increment(ref lastId);

    public void Add(int id, GameSession session) => sessions[id] = session;

    public void Remove(int id) => sessions.TryRemove(id, out _);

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
