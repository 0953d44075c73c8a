using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// The event bus on its hot paths: the swipe broadcast to the hero (one named receiver among other
/// classes), a gold change heard by every row of a list, and a row registering and unregistering.
/// </summary>
[MemoryDiagnoser]
public class EventCenterBenchmarks
{
    private sealed class HeroListener { }

    private sealed class RowListener { }

    private sealed class OtherListener { }

    private static readonly Type[] heroOnly = [typeof(HeroListener)];
    private World world = null!;
    private CallBack rowCallBack = null!;

    /// <summary>What the listeners counted, kept where the benchmark's result can see it so their work is not optimised away.</summary>
    public int Heard { get; private set; }

    [Params(1, 30)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        EventCenter.AddListener(GameEventType.INPUTSIGNAL_DRAG, typeof(HeroListener), (System.Numerics.Vector3 d, bool b) => Heard++);
        EventCenter.AddListener(GameEventType.INPUTSIGNAL_DRAG, typeof(OtherListener), (System.Numerics.Vector3 d, bool b) => Heard--);
        for (var i = 0; i < Rows; i++)
        {
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(RowListener), () => Heard++);
        }
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, typeof(OtherListener), () => Heard++);
        rowCallBack = () => Heard++;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void SwipeToTheHero() => EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, heroOnly, System.Numerics.Vector3.UnitX, true);

    [Benchmark]
    public void GoldChangeToEveryone() => EventCenter.Broadcast(GameEventType.BROADCAST_ALL_GOLDCHANGE, null);

    [Benchmark]
    public void RowRegistersAndLeaves()
    {
        EventCenter.AddListener(GameEventType.SKIN_ITEM_CHANGE, typeof(RowListener), rowCallBack);
        EventCenter.RemoveListener(GameEventType.SKIN_ITEM_CHANGE, typeof(RowListener), rowCallBack);
    }
}
