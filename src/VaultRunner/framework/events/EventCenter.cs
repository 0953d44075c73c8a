/*
 * Keeps, per world, a table from event id to a list of listening entries and calls the matching
 * callbacks when an event is broadcast. The public overloads differ only in argument count: they
 * fix the delegate type and hand over to the private Add, Remove and Deliver, which hold the rules
 * for every arity. In Add and Remove the checks that can throw come before any binding changes, so
 * a refused call alters nothing. Deliver walks the same live list that Add and Remove edit,
 * without a copy or a lock, which is why it checks its index again after callbacks have run.
 */
namespace VaultRunner;

/// <summary>
/// The event bus. A listener registers a callback under an event and its own class; each event
/// keeps one entry per listening class, whose bindings run in the order they were added, and the
/// entries run from the class added last to the class added first. A broadcast may name receiving
/// classes (<c>permission</c>): only entries registered under one of them, or under a subclass,
/// hear it, once per matching name; an entry registered without a class never runs then. Ids below
/// 1000 must name receivers. Rule violations raise <see cref="InvalidOperationException"/> and leave
/// the bus as it was. Callbacks may add or remove listeners while a broadcast runs; positions past
/// the shortened list are skipped. Per world (game thread).
/// </summary>
public static class EventCenter
{
    private const int SystemEventLimit = 1000;

    /// <summary>One listening entry: the bindings of one class for one event.</summary>
    public sealed class EventData
    {
        internal EventData(Delegate? eventDelegate, Type? eventTargetType)
        {
            this.eventDelegate = eventDelegate;
            this.eventTargetType = eventTargetType;
        }

        /// <summary>Empty once every binding was removed.</summary>
        public Delegate? eventDelegate;

        /// <summary>The class the listeners registered under; may be absent.</summary>
        public readonly Type? eventTargetType;
    }

    private sealed class Table
    {
        /// <summary>
        /// Entries stand in the order they were appended. Between calls no list here is empty,
        /// because removing the last entry drops the key too, so an event without listeners is
        /// simply absent.
        /// </summary>
        public readonly Dictionary<GameEventType, List<EventData>> events = new();
    }

    private static Dictionary<GameEventType, List<EventData>> EventTable => WorldLocal<Table>.Get(static () => new Table()).events;

    /// <summary>The entries of an event in order, or none; for diagnostics and tests.</summary>
    internal static IReadOnlyList<EventData>? GetEntries(GameEventType eventType) =>
        EventTable.TryGetValue(eventType, out var list) ? list : null;

    /// <summary>
    /// The class is whatever the caller passes, not read from the callback, and the same one must
    /// be given again to remove the listener. Adding one callback twice binds it twice, so it runs
    /// twice per delivery and takes two removals.
    /// </summary>
    public static void AddListener(GameEventType eventType, Type? targetType, CallBack callBack) => Add(eventType, targetType, callBack);
    public static void AddListener<T>(GameEventType eventType, Type? targetType, CallBack<T> callBack) => Add(eventType, targetType, callBack);
    public static void AddListener<T, X>(GameEventType eventType, Type? targetType, CallBack<T, X> callBack) => Add(eventType, targetType, callBack);
    public static void AddListener<T, X, Y>(GameEventType eventType, Type? targetType, CallBack<T, X, Y> callBack) => Add(eventType, targetType, callBack);
    public static void AddListener<T, X, Y, Z>(GameEventType eventType, Type? targetType, CallBack<T, X, Y, Z> callBack) => Add(eventType, targetType, callBack);
    public static void AddListener<T, W, X, Y, Z>(GameEventType eventType, Type? targetType, CallBack<T, W, X, Y, Z> callBack) => Add(eventType, targetType, callBack);

    public static void RemoveListener(GameEventType eventType, Type? targetType, CallBack callBack) => Remove(eventType, targetType, callBack);
    public static void RemoveListener<T>(GameEventType eventType, Type? targetType, CallBack<T> callBack) => Remove(eventType, targetType, callBack);
    public static void RemoveListener<T, X>(GameEventType eventType, Type? targetType, CallBack<T, X> callBack) => Remove(eventType, targetType, callBack);
    public static void RemoveListener<T, X, Y>(GameEventType eventType, Type? targetType, CallBack<T, X, Y> callBack) => Remove(eventType, targetType, callBack);
    public static void RemoveListener<T, X, Y, Z>(GameEventType eventType, Type? targetType, CallBack<T, X, Y, Z> callBack) => Remove(eventType, targetType, callBack);
    public static void RemoveListener<T, W, X, Y, Z>(GameEventType eventType, Type? targetType, CallBack<T, W, X, Y, Z> callBack) => Remove(eventType, targetType, callBack);

    /// <summary>
    /// Deliver carries one argument value, so this form sends an unused 0 and the forms with
    /// several arguments pack them in a tuple. The lambdas are static and receive the arguments as
    /// a parameter, so a broadcast allocates no closure.
    /// </summary>
    public static void Broadcast(GameEventType eventType, Type[]? permission) =>
        Deliver<CallBack, int>(eventType, permission, static (cb, _) => cb(), 0);

    /// <summary>
    /// T must equal the listeners' T exactly, and when inferred it comes from the argument's static
    /// type: passing 1 looks for a CallBack of int, so reaching an entry that holds a CallBack of
    /// float throws.
    /// </summary>
    public static void Broadcast<T>(GameEventType eventType, Type[]? permission, T arg1) =>
        Deliver<CallBack<T>, T>(eventType, permission, static (cb, a) => cb(a), arg1);

    public static void Broadcast<T, X>(GameEventType eventType, Type[]? permission, T arg1, X arg2) =>
        Deliver<CallBack<T, X>, (T, X)>(eventType, permission, static (cb, a) => cb(a.Item1, a.Item2), (arg1, arg2));

    public static void Broadcast<T, X, Y>(GameEventType eventType, Type[]? permission, T arg1, X arg2, Y arg3) =>
        Deliver<CallBack<T, X, Y>, (T, X, Y)>(eventType, permission, static (cb, a) => cb(a.Item1, a.Item2, a.Item3), (arg1, arg2, arg3));

    public static void Broadcast<T, X, Y, Z>(GameEventType eventType, Type[]? permission, T arg1, X arg2, Y arg3, Z arg4) =>
        Deliver<CallBack<T, X, Y, Z>, (T, X, Y, Z)>(eventType, permission, static (cb, a) => cb(a.Item1, a.Item2, a.Item3, a.Item4), (arg1, arg2, arg3, arg4));

    public static void Broadcast<T, W, X, Y, Z>(GameEventType eventType, Type[]? permission, T arg1, W arg2, X arg3, Y arg4, Z arg5) =>
        Deliver<CallBack<T, W, X, Y, Z>, (T, W, X, Y, Z)>(eventType, permission, static (cb, a) => cb(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5), (arg1, arg2, arg3, arg4, arg5));

    private static void Add(GameEventType eventType, Type? targetType, Delegate callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        var table = EventTable;
        if (!table.TryGetValue(eventType, out var list))
        {
            list = new List<EventData>();
            table[eventType] = list;
        }
        // With -1 the helper has already stored the callback in a new entry; combining it here as
        // well would bind it twice.
        var position = OnListenerAdding(eventType, list, targetType, callBack);
        if (position >= 0)
        {
            // Delegates are immutable: Combine yields a new one with the callback last, so a run
            // of this entry already under way does not include it.
            list[position].eventDelegate = Delegate.Combine(list[position].eventDelegate, callBack);
        }
    }

    /// <summary>The position of the entry to extend, or -1 when a new entry was appended.</summary>
    private static int OnListenerAdding(GameEventType eventType, List<EventData> list, Type? targetType, Delegate callBack)
    {
        // A null class is compared like any other, so listeners registered without a class share
        // one entry.
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.eventTargetType != targetType)
            {
                continue;
            }
            if (entry.eventDelegate is null)
            {
                break;
            }
            // One entry holds one delegate type, because Combine accepts no mix. Under the same
            // class and event a CallBack of int followed by a CallBack of bool is refused, while
            // another class may hold a different kind in its own entry.
            if (entry.eventDelegate.GetType() != callBack.GetType())
            {
                throw new InvalidOperationException(string.Format("尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                    eventType, KindName(entry.eventDelegate.GetType()), KindName(callBack.GetType())));
            }
            return i;
        }
        list.Add(new EventData(callBack, targetType));
        return -1;
    }

    private static void Remove(GameEventType eventType, Type? targetType, Delegate callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        var table = EventTable;
        var entry = OnListenerRemoving(table, eventType, targetType, callBack);
        // Takes out the last matching binding: with A, B, A bound, removing A leaves A, B. A
        // callback that is not bound leaves the delegate unchanged and raises nothing; null
        // results when the last binding goes.
        entry.eventDelegate = Delegate.Remove(entry.eventDelegate, callBack);
        OnListenerRemoved(table, eventType);
    }

    /// <summary>
    /// Refuses an unknown event, a class without bindings there and a different delegate type, but
    /// does not check that the callback itself is bound.
    /// </summary>
    private static EventData OnListenerRemoving(Dictionary<GameEventType, List<EventData>> table, GameEventType eventType, Type? targetType, Delegate callBack)
    {
        if (!table.TryGetValue(eventType, out var list))
        {
            throw new InvalidOperationException(string.Format("移除监听错误：没有事件码{0}", eventType));
        }
        var entry = list.Find(e => e.eventTargetType == targetType);
        if (entry?.eventDelegate is null)
        {
            throw new InvalidOperationException(string.Format("移除监听错误：事件{0}没有对应{1}类型的委托", eventType, targetType?.Name ?? "null"));
        }
        if (entry.eventDelegate.GetType() != callBack.GetType())
        {
            throw new InvalidOperationException(string.Format("移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, KindName(entry.eventDelegate.GetType()), KindName(callBack.GetType())));
        }
        return entry;
    }

    private static void OnListenerRemoved(Dictionary<GameEventType, List<EventData>> table, GameEventType eventType)
    {
        var list = table[eventType];
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].eventDelegate is null)
            {
                list.RemoveAt(i);
            }
        }
        if (list.Count == 0)
        {
            // A broadcast still walking this list keeps its own reference to it; a listener added
            // after this goes into a new list, which that broadcast does not see.
            table.Remove(eventType);
        }
    }

    private static void Deliver<TDel, TArgs>(GameEventType eventType, Type[]? permission, Action<TDel, TArgs> invoke, TArgs args) where TDel : Delegate
    {
        var named = permission is { Length: > 0 };
        // Tested before the lookup, so id 999 without receivers throws even when nobody listens,
        // while id 1000 passes. A null and an empty permission both count as naming nobody.
        if ((int)eventType < SystemEventLimit && !named)
        {
            throw new InvalidOperationException(string.Format("系统级消息{0}必须给定接收权限", eventType));
        }
        if (!EventTable.TryGetValue(eventType, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!named)
            {
                // A callback may have shortened the list. With entries A, B, C, if C's callback
                // removes B and C, position 1 no longer exists and is skipped, and A still runs at
                // 0.
                if (i < list.Count)
                {
                    Run(eventType, list[i], invoke, args);
                }
                continue;
            }
            foreach (var receiver in permission!)
            {
                // Checked for each name, because the callback run for the previous name may have
                // removed entries; the entry is read afresh for the same reason.
                if (i >= list.Count)
                {
                    break;
                }
                var entry = list[i];
                // Naming an interface reaches the classes that implement it. If a base class and
                // its subclass are both named, an entry of the subclass runs twice.
                if (entry.eventTargetType is not null && receiver.IsAssignableFrom(entry.eventTargetType))
                {
                    Run(eventType, entry, invoke, args);
                }
            }
        }
    }

    private static void Run<TDel, TArgs>(GameEventType eventType, EventData entry, Action<TDel, TArgs> invoke, TArgs args) where TDel : Delegate
    {
        // The type is checked only when the entry's turn comes, so entries visited earlier have
        // already heard the event when this throws. An exception from here or from a callback ends
        // the whole broadcast.
        if (entry.eventDelegate is not TDel callBack)
        {
            throw new InvalidOperationException(string.Format("广播事件错误：事件{0}对应委托具有不同的类型", eventType));
        }
        invoke(callBack, args);
    }

    /// <summary>"CallBack&lt;Int32,Boolean&gt;" rather than the runtime's "CallBack`2".</summary>
    private static string KindName(Type kind)
    {
        if (!kind.IsGenericType)
        {
            return kind.Name;
        }
        var name = kind.Name;
        // In "CallBack`2" the tick is at 8, which leaves "CallBack". A type nested in a generic
        // one can be generic without a tick in its own name, which is then kept whole.
        var tick = name.IndexOf('`');
        return $"{(tick < 0 ? name : name[..tick])}<{string.Join(",", kind.GetGenericArguments().Select(KindName))}>";
    }
}
