namespace VaultRunner.Tests.Data;

/// <summary>A persistent data folder of a test's own, kept across the worlds of one test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vr-data-" + Guid.NewGuid().ToString("N"));

    public string SaveFile => Path + GameSave.SaveFileName;

    public void Dispose() => Directory.Delete(Path, true);
}
