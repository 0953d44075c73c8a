using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench.Data;

/// <summary>
/// What an autosave turn costs the game thread with a save of twenty busy editor maps (some 12 MB,
/// <see cref="BigSave"/>): after a change of the player record, and with nothing changed; against
/// the turn that encodes and replaces the file on the game thread itself. No frame runs here, so
/// the worker's answer is never taken: each turn after the first copies the save, compares it and
/// leaves it waiting, which is the whole of what the game thread does.
/// </summary>
[MemoryDiagnoser]
public class BigSaveAutosaveBenchmarks
{
    private World? world;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vr-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { PersistentDataPath = folder, CalendarClock = new ManualCalendarClock(), LogToConsole = false });
        BigSave.Fill(world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public void EncodeAndWriteOnTheGameThread()
    {
        PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 1);
        // a file of its own: the worker of the turns below writes the save's
        SaveFile.WriteReplacing(GameSave.SavePath + ".game-thread", SaveFile.Encode(WellPlayedSave.Graph()));
    }

    [Benchmark]
    public void AutosaveTurnAfterAChange()
    {
        PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 1);
        GameSave.SaveGame();
    }

    [Benchmark]
    public void AutosaveTurnWithNothingChanged() => GameSave.SaveGame();
}
