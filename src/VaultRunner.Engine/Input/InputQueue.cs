namespace VaultRunner.Engine;

/// <summary>
/// Input on its way from a sender (any thread) to the frames that take it, bounded. A pointer's
/// move replaces that pointer's move still waiting, unless a press or release of the pointer lies
/// between them: what a frame needs of a moving pointer is where it is now, so moves made between
/// two frames come to one. A sender's beat (<see cref="InputItemKind.Beat"/>) replaces the beat
/// still waiting, so a press held through a long stall is never pushed out by its own beats.
/// Presses, releases and everything else keep their order. Past <see cref="Capacity"/> pointer
/// items the oldest waiting pointer item is dropped, and the queue is flooded: no hand presses that
/// fast, so until a frame starts with no press or release sent since the last one, a pointer's
/// press or release that meets its own last transition still waiting takes both away (a press and
/// its release that no frame has seen yet change nothing the game would keep), and the
/// transitions already waiting are taken away so too; the pointer's moves on either side of a
/// pair taken away then come to the newest. Moves never keep a flood going: they come to one a
/// frame, so a mouse that moves every frame cannot fill the queue, and a person's click among
/// them is kept. A sender that floods loses its own pointer input, never the game its memory or
/// its pace, and when the flood ends the game is a frame or two from the sender's newest state
/// (each press or release is a frame of its own). <see cref="TryTakeWarning"/> tells of the drops
/// at most once a second.
/// <para>
/// Items of no pointer (<see cref="InputItemKind.Other"/>: typed text, an advert's answer, a
/// resize, a quit) are one-off messages: never dropped, never merged, and never counted against
/// the pointers' bound, so a flood of pointer input neither loses them nor is pushed by them. They
/// have a bound of their own, <see cref="OtherCapacity"/>: one that meets it is refused
/// (<see cref="Enqueue"/> answers false) and the sender keeps it until a frame has taken some.
/// </para>
/// </summary>
public sealed class InputQueue<T>
{
    /// <summary>
    /// What a tab, or a world, keeps waiting: a quick hand's taps over the frames a loaded machine
    /// takes to see them (a press or release a frame each), and no more.
    /// </summary>
    public const int DefaultCapacity = 64;

    /// <summary>
    /// Items of no pointer that may wait: far more than a hand types between two frames, or through
    /// a stall of a few seconds (a key a message), and the few other one-off messages of a sender.
    /// </summary>
    public const int DefaultOtherCapacity = 256;

    /// <summary>The least time between two warnings of drops, seconds.</summary>
    public const double WarningInterval = 1;

    private readonly T[] items;
    private readonly int capacity;
    private readonly int otherCapacity;
    private readonly Func<T, (InputItemKind kind, int pointer)> kindOf;
    private readonly object gate = new();
    private int head;
    private int count;
    // of the count, items of no pointer
    private int others;
    private long dropped;
    private long droppedSinceWarning;
    private double lastWarning = double.NegativeInfinity;
    private bool flooded;
    private bool transitionSentSinceFrame;

    public InputQueue(Func<T, (InputItemKind kind, int pointer)> kindOf, int capacity = DefaultCapacity, int otherCapacity = DefaultOtherCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(otherCapacity, 1);
        items = new T[capacity + otherCapacity];
        this.capacity = capacity;
        this.otherCapacity = otherCapacity;
        this.kindOf = kindOf;
    }

    /// <summary>The most pointer items that wait (moves, beats, presses and releases).</summary>
    public int Capacity => capacity;

    /// <summary>The most items of no pointer that wait.</summary>
    public int OtherCapacity => otherCapacity;

    /// <summary>How many more items of no pointer the queue takes now.</summary>
    public int OtherRoom
    {
        get
        {
            lock (gate)
            {
                return otherCapacity - others;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Items dropped so far, for a tool's report.</summary>
    public long Dropped
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    /// <summary>
    /// Queues <paramref name="item"/>; false only for an item of no pointer that finds
    /// <see cref="OtherCapacity"/> of them waiting (it is not queued: the sender keeps it and waits
    /// for a frame to take some). A pointer item is always taken, at the cost of the oldest waiting
    /// pointer item past the bound.
    /// </summary>
    public bool Enqueue(T item)
    {
        lock (gate)
        {
            var (kind, pointer) = kindOf(item);
            if (kind == InputItemKind.Other)
            {
                if (others == otherCapacity)
                {
                    return false;
                }
                Append(item);
                others++;
                return true;
            }
            if (kind == InputItemKind.Transition)
            {
                transitionSentSinceFrame = true;
            }
            if ((kind == InputItemKind.Move && TryReplaceMove(pointer, item)) || (kind == InputItemKind.Beat && TryReplaceBeat(item)))
            {
                return true;
            }
            if (count - others == capacity && !flooded)
            {
                flooded = true;
                TakeBackWaitingPairs();
            }
            if (flooded && kind == InputItemKind.Transition && TryTakeBackTransition(pointer))
            {
                CountDropped(2);
                return true;
            }
            if (count - others == capacity)
            {
                // the oldest pointer item goes; an item of no pointer before it stays where it is
                var oldest = 0;
                while (kindOf(items[(head + oldest) % items.Length]).kind == InputItemKind.Other)
                {
                    oldest++;
                }
                RemoveAt(oldest);
                CountDropped(1);
            }
            Append(item);
            return true;
        }
    }

    private void Append(T item)
    {
        items[(head + count) % items.Length] = item;
        count++;
    }

    /// <summary>
    /// A frame starts: a flood ends once a whole frame has passed with no press or release sent.
    /// The frames that take the queue's items call this once each, before they take them.
    /// </summary>
    public void FrameStarted()
    {
        lock (gate)
        {
            if (!transitionSentSinceFrame)
            {
                flooded = false;
            }
            transitionSentSinceFrame = false;
        }
    }

    /// <summary>Whether the queue is flooded (see the type).</summary>
    public bool Flooded
    {
        get
        {
            lock (gate)
            {
                return flooded;
            }
        }
    }

    /// <summary>
    /// The pointer's last waiting press or release, if any, is taken out; the pointer's moves just
    /// before and after it, now with no transition of the pointer between them, come to the newer.
    /// </summary>
    private bool TryTakeBackTransition(int pointer)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (kindOf(items[(head + i) % items.Length]) != (InputItemKind.Transition, pointer))
            {
                continue;
            }
            RemoveAt(i);
            if (PointerItemFrom(i, pointer, 1) is { } after && kindOf(items[(head + after) % items.Length]).kind == InputItemKind.Move
                && PointerItemFrom(i - 1, pointer, -1) is { } before && kindOf(items[(head + before) % items.Length]).kind == InputItemKind.Move)
            {
                RemoveAt(before);
            }
            return true;
        }
        return false;
    }

    /// <summary>The index of the pointer's first move or transition from <paramref name="index"/> on, going <paramref name="step"/>; none when there is none.</summary>
    private int? PointerItemFrom(int index, int pointer, int step)
    {
        for (var i = index; i >= 0 && i < count; i += step)
        {
            if (kindOf(items[(head + i) % items.Length]) is (InputItemKind.Move or InputItemKind.Transition, var other) && other == pointer)
            {
                return i;
            }
        }
        return null;
    }

    /// <summary>The waiting items again, as a flooded queue would have taken them: each transition meeting its pointer's last waiting one takes both away.</summary>
    private void TakeBackWaitingPairs()
    {
        var waiting = new T[count];
        for (var i = 0; i < count; i++)
        {
            waiting[i] = items[(head + i) % items.Length];
            items[(head + i) % items.Length] = default!;
        }
        head = 0;
        count = 0;
        foreach (var item in waiting)
        {
            var (kind, pointer) = kindOf(item);
            if (kind == InputItemKind.Transition && TryTakeBackTransition(pointer))
            {
                CountDropped(2);
                continue;
            }
            // a pair taken away leaves the pointer's moves on either side of it together
            if (kind == InputItemKind.Move && TryReplaceMove(pointer, item))
            {
                continue;
            }
            items[count++] = item;
        }
    }

    private void CountDropped(int n)
    {
        dropped += n;
        droppedSinceWarning += n;
    }

    /// <summary>The waiting item at <paramref name="index"/> (from the oldest) goes; the later ones move up.</summary>
    private void RemoveAt(int index)
    {
        for (var j = index; j < count - 1; j++)
        {
            items[(head + j) % items.Length] = items[(head + j + 1) % items.Length];
        }
        items[(head + count - 1) % items.Length] = default!;
        count--;
    }

    /// <summary>The waiting item at <paramref name="index"/> goes, the later ones move up by one, and <paramref name="item"/> takes the last place.</summary>
    private void ReplaceWithLast(int index, T item)
    {
        RemoveAt(index);
        items[(head + count) % items.Length] = item;
        count++;
    }

    /// <summary>The pointer's waiting move, when no transition of the pointer follows it, gives way to this one, which goes last.</summary>
    private bool TryReplaceMove(int pointer, T item)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            var (kind, other) = kindOf(items[(head + i) % items.Length]);
            if (kind is not (InputItemKind.Move or InputItemKind.Transition) || other != pointer)
            {
                continue;
            }
            if (kind == InputItemKind.Transition)
            {
                return false;
            }
            ReplaceWithLast(i, item);
            return true;
        }
        return false;
    }

    /// <summary>The beat still waiting, if any, gives way to this one, which goes last.</summary>
    private bool TryReplaceBeat(T item)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (kindOf(items[(head + i) % items.Length]).kind != InputItemKind.Beat)
            {
                continue;
            }
            ReplaceWithLast(i, item);
            return true;
        }
        return false;
    }

    public bool TryPeek(out T item)
    {
        lock (gate)
        {
            if (count == 0)
            {
                item = default!;
                return false;
            }
            item = items[head];
            return true;
        }
    }

    public bool TryDequeue(out T item) => TryDequeueIf(static _ => true, out item);

    /// <summary>The oldest waiting item, taken only when <paramref name="take"/> says so of it (in one step: a sender's flood may change what is oldest meanwhile).</summary>
    public bool TryDequeueIf(Func<T, bool> take, out T item)
    {
        lock (gate)
        {
            if (count == 0 || !take(items[head]))
            {
                item = default!;
                return false;
            }
            item = items[head];
            items[head] = default!;
            head = (head + 1) % items.Length;
            count--;
            if (kindOf(item).kind == InputItemKind.Other)
            {
                others--;
            }
            return true;
        }
    }

    /// <summary>
    /// Whether drops are to be told now (at <paramref name="now"/>, seconds of any steady clock):
    /// true with the number dropped (<paramref name="droppedSince"/>) since the last warning when there are some and the last warning
    /// is at least <see cref="WarningInterval"/> old.
    /// </summary>
    public bool TryTakeWarning(double now, out long droppedSince)
    {
        lock (gate)
        {
            droppedSince = droppedSinceWarning;
            if (droppedSince == 0 || now - lastWarning < WarningInterval)
            {
                droppedSince = 0;
                return false;
            }
            droppedSinceWarning = 0;
            lastWarning = now;
            return true;
        }
    }
}
