using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A file beside the save saying that this device's record was started new here and has not yet
/// been checked against the cloud save. It outlives the run, so that a record begun offline (no
/// network, a failed login) and written by the autosave since is still treated as new at the next
/// start-up with a network, and never replaces a cloud save at its level.
/// </summary>
internal static class NewSaveMark
{
    public const string FileName = "/cloudsave.unchecked";

    private static string MarkPath => World.Current.App.PersistentDataPath + FileName;

    /// <summary>
    /// Sets the mark when <paramref name="startedNew"/> (the record was made new at this start);
    /// true when the record is new in that sense, now or since an earlier run. A mark that cannot be
    /// written is logged, and the record still counts as new for this run.
    /// </summary>
    public static bool Note(bool startedNew)
    {
        var path = MarkPath;
        if (!startedNew)
        {
            return File.Exists(path);
        }
        try
        {
            File.WriteAllBytes(path, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"云存档检查标记无法写入（{e.Message}）: {path}");
        }
        return true;
    }

    /// <summary>The record has been checked against the cloud save: the rule for a record with progress of its own holds from now on.</summary>
    public static void Clear()
    {
        var path = MarkPath;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"云存档检查标记无法删除（{e.Message}）: {path}");
        }
    }

    /// <summary>
    /// Keeps a copy of the save file that the cloud save is about to replace (a record begun new
    /// here and played offline since), with a log line naming where; nothing when there is no file.
    /// </summary>
    public static void KeepReplacedFile()
    {
        var path = GameSave.SavePath;
        if (!File.Exists(path))
        {
            return;
        }
        var copy = SaveFile.NameBeside(path, "before-cloud");
        try
        {
            File.Copy(path, copy);
            Debugger.Log($"云存档替换了本机新存档，本机存档已保留在 {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"云存档替换了本机新存档，本机存档无法保留（{e.Message}）: {path}");
        }
    }
}
