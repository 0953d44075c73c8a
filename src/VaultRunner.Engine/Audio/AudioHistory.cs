using System.Collections;

namespace VaultRunner.Engine;

/// <summary>
/// The events an <see cref="AudioService"/> keeps for tests, oldest first: at most
/// <see cref="AudioService.HistoryLimit"/>, the oldest quarter dropped when an event finds it full.
/// The events sit in a ring, so a busy level's thousands of sounds a frame drop their oldest
/// without moving the rest.
/// </summary>
public sealed class AudioHistory : IReadOnlyList<AudioEvent>
{
    private readonly AudioEvent[] ring = new AudioEvent[AudioService.HistoryLimit];
    private int first;
    private int count;

    public int Count => count;

    public AudioEvent this[int index] =>
        (uint)index < (uint)count ? ring[(first + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the history holds {count} events");

    internal void Add(AudioEvent e)
    {
        if (count == ring.Length)
        {
            first = (first + (ring.Length / 4)) % ring.Length;
            count -= ring.Length / 4;
        }
        ring[(first + count) % ring.Length] = e;
        count++;
    }

    public IEnumerator<AudioEvent> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return ring[(first + i) % ring.Length];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
