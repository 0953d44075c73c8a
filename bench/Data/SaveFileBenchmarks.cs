using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench.Data;

/// <summary>
/// The autosave's work every 3 s of play: encode the save graph and replace the file; and the
/// start-up read of it, for the save of <see cref="WellPlayedSave"/>.
/// </summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    private World? world;
    private string folder = "";
    private byte[] saved = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "vr-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { PersistentDataPath = folder, CalendarClock = new ManualCalendarClock(), LogToConsole = false });
        WellPlayedSave.Make(world);
        GameSave.SaveGame();
        saved = File.ReadAllBytes(GameSave.SavePath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark]
    public void AutosaveWrite() => GameSave.SaveGame();

    [Benchmark]
    public int DecodeSave() => SaveFile.Decode(saved).saveList!.Count;
}
