/*
 * Pins down the rules of EventCenter, a static front to a bus that belongs to the current world.
 * Listeners are filed per event in entries keyed by a class, or by null for classless ones, and
 * callbacks of one class are combined into one delegate. A broadcast walks the entries from the
 * last added to the first, and its receiver list decides which of them run: null or empty opens it
 * to all, while named types select matching classes. Adding, removing and broadcasting also check
 * that the delegate kinds agree.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class EventCenterTests
{
    /// <summary>
    /// These classes serve as registration keys and are not instantiated here; the shared base lets
    /// one receiver type select both rows.
    /// </summary>
    private class BaseListener { }

    private sealed class SkinRow : BaseListener { }

    private sealed class OtherRow : BaseListener { }

    [Fact]
    public void SystemEventsNeedReceiversAndOpenEventsReachEveryone() => HeadlessRunner.Run(world =>
    {
        // This event refuses an open broadcast, whether the receiver list is null or empty, and
        // the message names the event. The gold event below accepts the same empty list.
        var e = Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(GameEventType.RED_POINT_CHANGE, null));
        Assert.Equal("系统级消息RED_POINT_CHANGE必须给定接收权限", e.Message);
        Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(GameEventType.RED_POINT_CHANGE, []));

        var heard = new List<string>();
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(SkinRow), () => heard.Add("skin"));
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, null, () => heard.Add("classless"));
        EventCenter.Broadcast(GameEventType.BROADCAST_ALL_GOLDCHANGE, []);
        // The classless listener was added last and so is heard first.
        Assert.Equal(["classless", "skin"], heard);
    });

    [Fact]
    public void OneEntryPerClassRunsInRegistrationOrderAndRemovalPrunes() => HeadlessRunner.Run(world =>
    {
        var heard = new List<int>();
        // The delegates are kept in an array because removal has to be given the same callback
        // that was added.
        CallBack[] rows = [() => heard.Add(1), () => heard.Add(2), () => heard.Add(3)];
        foreach (var row in rows)
        {
            EventCenter.AddListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinRow), row);
        }
        var entries = EventCenter.GetEntries(GameEventType.SKIN_ITEM_CHANGE)!;
        // Three registrations under one class make one entry whose invocation list holds three
        // callbacks. Within an entry they run in the order added, unlike the entries themselves,
        // which run last added first.
        Assert.Single(entries);
        Assert.Equal(3, entries[0].eventDelegate!.GetInvocationList().Length);

        EventCenter.Broadcast(GameEventType.SKIN_ITEM_CHANGE, [typeof(SkinRow)]);
        Assert.Equal([1, 2, 3], heard);

        EventCenter.RemoveListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinRow), rows[1]);
        heard.Clear();
        EventCenter.Broadcast(GameEventType.SKIN_ITEM_CHANGE, [typeof(SkinRow)]);
        Assert.Equal([1, 3], heard);

        EventCenter.RemoveListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinRow), rows[0]);
        EventCenter.RemoveListener(GameEventType.SKIN_ITEM_CHANGE, typeof(SkinRow), rows[2]);
        // Removing the last callback drops the entry, and with the last entry the event itself, so
        // the lookup gives null rather than an empty list.
        Assert.Null(EventCenter.GetEntries(GameEventType.SKIN_ITEM_CHANGE));
    });

    [Fact]
    public void ReceiversMatchSubclassesOncePerNameAndClassesRunLastAddedFirst() => HeadlessRunner.Run(world =>
    {
        var heard = new List<string>();
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(SkinRow), (int i, bool v) => heard.Add($"skin {i} {v}"));
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(OtherRow), (int i, bool v) => heard.Add($"other {i} {v}"));
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, null, (int i, bool v) => heard.Add("classless"));

        // Naming the base type reaches both subclasses, but not the classless listener, which has
        // no class to match.
        EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(BaseListener)], 4, true);
        Assert.Equal(["other 4 True", "skin 4 True"], heard);

        heard.Clear();
        // A type named twice runs its entry twice: receivers are not reduced to distinct types.
        EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(SkinRow), typeof(SkinRow)], 1, false);
        Assert.Equal(["skin 1 False", "skin 1 False"], heard);

        // with names, each entry runs once per matching name, the entries from the last added
        heard.Clear();
        // The names are given as SkinRow, OtherRow, yet OtherRow is heard first: the order of the
        // entries decides, not the order of the names.
        EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(SkinRow), typeof(OtherRow)], 2, false);
        Assert.Equal(["other 2 False", "skin 2 False"], heard);
    });

    [Fact]
    public void ClasslessListenersHearOnlyOpenBroadcasts() => HeadlessRunner.Run(world =>
    {
        var count = 0;
        EventCenter.AddListener(GameEventType.StartLoadReward, null, () => count++);
        EventCenter.Broadcast(GameEventType.StartLoadReward, null);
        // Even object, the base of all classes, does not match a null class, so the count stays at
        // the 1 from the open broadcast.
        EventCenter.Broadcast(GameEventType.StartLoadReward, [typeof(object)]);
        Assert.Equal(1, count);
    });

    [Fact]
    public void KindMismatchesRaiseAndLeaveTheBusUnchanged() => HeadlessRunner.Run(world =>
    {
        CallBack plain = () => { };
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(SkinRow), plain);

        // One entry holds one delegate signature. The SkinRow entry is already parameterless, so a
        // callback taking an int and a bool is refused, and the message names the refused kind.
        var add = Assert.Throws<InvalidOperationException>(() =>
            EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(SkinRow), (int i, bool b) => { }));
        Assert.StartsWith("尝试为事件LUCKY_BOX_CLICK添加不同类型的委托", add.Message);
        Assert.Contains("CallBack<Int32,Boolean>", add.Message);

        // the same kind under another class is a second entry
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(OtherRow), (int i, bool b) => { });
        Assert.Equal(2, EventCenter.GetEntries(GameEventType.LUCKY_BOX_CLICK)!.Count);

        var remove = Assert.Throws<InvalidOperationException>(() =>
            EventCenter.RemoveListener(GameEventType.LUCKY_BOX_CLICK, typeof(SkinRow), (int i, bool b) => { }));
        Assert.StartsWith("移除监听错误：尝试为事件LUCKY_BOX_CLICK移除不同类型的委托", remove.Message);

        // The entry selected by SkinRow takes no arguments while the broadcast passes two, so it
        // raises instead of skipping the entry. The count of 2 afterwards shows that none of the
        // three failures changed the bus.
        var broadcast = Assert.Throws<InvalidOperationException>(() =>
            EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(SkinRow)], 1, true));
        Assert.Equal("广播事件错误：事件LUCKY_BOX_CLICK对应委托具有不同的类型", broadcast.Message);
        Assert.Equal(2, EventCenter.GetEntries(GameEventType.LUCKY_BOX_CLICK)!.Count);
    });

    [Fact]
    public void RemovingWithoutAnEntryRaises() => HeadlessRunner.Run(world =>
    {
        CallBack cb = () => { };
        // Two failures are told apart by their message: no entry at all for the event, and an
        // event that has entries but none for the given class.
        var noEvent = Assert.Throws<InvalidOperationException>(() => EventCenter.RemoveListener(GameEventType.PLAYERDIE, typeof(SkinRow), cb));
        Assert.Equal("移除监听错误：没有事件码PLAYERDIE", noEvent.Message);

        EventCenter.AddListener(GameEventType.PLAYERDIE, typeof(OtherRow), cb);
        var noClass = Assert.Throws<InvalidOperationException>(() => EventCenter.RemoveListener(GameEventType.PLAYERDIE, typeof(SkinRow), cb));
        Assert.Equal("移除监听错误：事件PLAYERDIE没有对应SkinRow类型的委托", noClass.Message);

        // a binding that is not in the entry leaves it unchanged, without error
        EventCenter.RemoveListener(GameEventType.PLAYERDIE, typeof(OtherRow), () => { });
        Assert.Single(EventCenter.GetEntries(GameEventType.PLAYERDIE)!);
    });

    [Fact]
    public void ListenersMayUnregisterDuringABroadcast() => HeadlessRunner.Run(world =>
    {
        var heard = new List<string>();
        // Declared as null first because the second and third callbacks refer to themselves in
        // order to unregister.
        CallBack? first = null, second = null, third = null;
        first = () => heard.Add("first");
        second = () =>
        {
            heard.Add("second");
            EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(SkinRow), first);
            EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(OtherRow), second!);
        };
        third = () =>
        {
            heard.Add("third");
            EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(BaseListener), third!);
        };
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(SkinRow), first);
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(OtherRow), second);
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(BaseListener), third);

        // Entries run from the last added. The third runs and removes itself; the second runs and
        // removes both the first and itself. The first is therefore gone before its turn and stays
        // unheard, and no entry remains.
        EventCenter.Broadcast(GameEventType.PLAYERRESURRECT, null);
        Assert.Equal(["third", "second"], heard);
        Assert.Null(EventCenter.GetEntries(GameEventType.PLAYERRESURRECT));
    });

    [Fact]
    public void AListenerErrorReachesTheSender() => HeadlessRunner.Run(world =>
    {
        EventCenter.AddListener(GameEventType.FLOWER_COUNT_CHANGE, typeof(SkinRow), () => throw new FormatException("boom"));
        // Assert.Throws demands the exact type, so the listener's exception has to arrive
        // unwrapped.
        Assert.Throws<FormatException>(() => EventCenter.Broadcast(GameEventType.FLOWER_COUNT_CHANGE, null));
    });

    [Fact]
    public void EachWorldHasItsOwnBus()
    {
        // The first world is disposed before the second is made, so a listener that outlived its
        // world would raise the count. The broadcast also shows that an event without listeners is
        // passed over without an exception.
        var count = 0;
        using (var first = new World())
        {
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_ENERGYCHANGE, null, () => count++);
        }
        using var second = new World();
        EventCenter.Broadcast(GameEventType.BROADCAST_ALL_ENERGYCHANGE, null);
        Assert.Equal(0, count);
    }
}
