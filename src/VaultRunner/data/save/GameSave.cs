using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The local save file "/gamesave.save" in the persistent data folder and the cloud save (the Base64
/// text of the same bytes): one MS-NRBF graph whose root <see cref="SaveData"/> lists the registered
/// live objects (the one <see cref="PlayerCtr"/>). Reading goes through the closed type map of the
/// save records only, and a graph is checked whole before anything of it is applied.
/// </summary>
public static partial class GameSave
{
    public const string SaveFileName = "/gamesave.save";

    public delegate void NoParamsCallback();

    /// <summary>The root of every saved graph.</summary>
    [Serializable]
    public class SaveData
    {
        [NrbfMember("_saveList")]
        public List<object>? saveList = new();

        [NrbfMember("_version")]
        public string? version = "";
    }

    private sealed class State
    {
        public NoParamsCallback? loadFinishCallBack;
        public SaveData? saveData;
        public SaveData? loadData;
        public SceneObject? autoSaveInstance;

        /// <summary>The player has been told that the save is past its bound (see <see cref="WithinBound"/>).</summary>
        public bool overBoundTold;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

    /// <summary>The save file's full path.</summary>
    public static string SavePath => World.Current.App.PersistentDataPath + SaveFileName;

    /// <summary>The graph last read from the file or the cloud; none before the first good read.</summary>
    public static SaveData? LoadedData => Current.loadData;

    public static void Init(NoParamsCallback? finishCallBack)
    {
        Current.loadFinishCallBack = finishCallBack;
        Current.saveData = new SaveData();
    }

    public static void RegisterData(object data) => LiveData.saveList!.Add(data);

    private static SaveData LiveData => Current.saveData ?? throw new InvalidOperationException("GameSave.Init has not run");

    /// <summary>
    /// Reads the save file at start and applies it. A file that cannot be read and applied as a whole
    /// save (damaged, too large, without a player record, or failing while it is applied) is moved
    /// aside (kept, with a log line naming where) and the player starts new, so that the first
    /// autosave does not overwrite it; then the finish callback runs and the autosave object is made.
    /// </summary>
    public static void LoadUserData()
    {
        var path = SavePath;
        if (File.Exists(path))
        {
            try
            {
                Apply(ReadBounded(path, DataFileLimits.Save.MaxBytes), DataFileLimits.Save);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // whatever the failure, the start goes on with a new player and the file is kept
                SaveFile.MoveAside(path, e.Message);
            }
        }
        if (Current.loadFinishCallBack is { } callback)
        {
            callback();
            if (!EngineObject.IsAlive(Current.autoSaveInstance))
            {
                var holder = new SceneObject("SaveSystem") { DontDestroyOnLoad = true };
                holder.AddComponent<AutoSaveSystem>();
                Current.autoSaveInstance = holder;
            }
        }
    }

    /// <summary>
    /// Applies a cloud save; the callback runs in every case so that start-up proceeds. Text that is
    /// not Base64 or does not hold a whole save changes nothing and is logged. True when it was applied.
    /// </summary>
    public static bool LoadSave(string? saveData, Action? callBack)
    {
        var applied = false;
        if (!string.IsNullOrEmpty(saveData))
        {
            try
            {
                if (saveData.Length > DataFileLimits.CloudSaveTextLength)
                {
                    throw new InvalidDataException($"the text is {saveData.Length} characters long, over the limit of {DataFileLimits.CloudSaveTextLength}");
                }
                Apply(Convert.FromBase64String(saveData), DataFileLimits.CloudSave);
                applied = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debugger.LogError("云存档无法读取，未应用: " + e.Message);
            }
        }
        callBack?.Invoke();
        return applied;
    }

    /// <summary>
    /// Writes the save file so that a crash mid-write leaves the previous save whole. A save past
    /// the bound is not written (<see cref="WithinBound"/>): the previous file stands.
    /// </summary>
    public static void SaveGame()
    {
        if (WithinBound() is not { } bytes)
        {
            return;
        }
        try
        {
            SaveFile.WriteReplacing(SavePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the previous file stands; the autosave tries again on its next turn
            Debugger.LogError("存档写入失败: " + e.Message);
        }
    }

    /// <summary>
    /// Hands the Base64 of exactly the serialised bytes to the backend client; a save past the
    /// bound, which the backend would refuse, is not sent (<see cref="WithinBound"/>).
    /// </summary>
    public static void UploadSave()
    {
        if (WithinBound() is not { } bytes)
        {
            Debugger.LogError("云存档未上传: 存档超过上限");
            return;
        }
        AccountManager.Instance.UploadServerSave(Convert.ToBase64String(bytes));
    }

    /// <summary>The cloud-save text of the live objects as they stand now.</summary>
    public static string SaveText() => Convert.ToBase64String(SaveFile.Encode(LiveData));

    /// <summary>The length in bytes of the save as the live objects stand now, what the next autosave writes when it fits <see cref="SaveFileLimits"/>.</summary>
    public static long SaveLength() => SaveFile.Encode(LiveData).LongLength;

    /// <summary>Word of the tip when the save is past its bound and progress is not being kept.</summary>
    public const int SaveFullWord = 1104;

    /// <summary>
    /// The save's bytes when they fit the bound the game writes within (<see cref="SaveFileLimits.MaxBytes"/>),
    /// else none. Only a save read from an earlier build can be past it (the editor refuses a map
    /// that would take the save there); the player is told once, with a tip and an error line, and
    /// again only after the save has fitted in between. The tip waits for one already on screen.
    /// </summary>
    private static byte[]? WithinBound()
    {
        var bytes = SaveFile.Encode(LiveData);
        if (SaveFileLimits.Fits(bytes.LongLength))
        {
            Current.overBoundTold = false;
            return bytes;
        }
        if (!Current.overBoundTold && !EngineObject.IsAlive(Tips.Instance.newTips))
        {
            Current.overBoundTold = true;
            Debugger.LogError($"存档超过上限，未写入: {bytes.LongLength} 字节，上限 {SaveFileLimits.MaxBytes} 字节");
            Tips.Instance.ShowFloatTips(L.G(SaveFullWord));
        }
        return null;
    }

    /// <summary>
    /// Decodes a save and applies it, or changes nothing: whatever fails on the way, the applying
    /// included, puts back the live objects as they were and is an <see cref="InvalidDataException"/>.
    /// </summary>
    private static void Apply(byte[] bytes, Formats.NrbfReadOptions limits)
    {
        var graph = SaveFile.Decode(bytes, limits, out var stored);
        var live = LiveData.saveList!;
        var restore = live.Select(SaveFile.Snapshot).ToList();
        try
        {
            SetUserData(graph, stored);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            restore.ForEach(static undo => undo());
            throw new InvalidDataException("applying the save failed: " + e.Message, e);
        }
        Current.loadData = graph;
    }

    /// <summary>The whole file, refused unread when it is longer than <paramref name="limit"/> bytes.</summary>
    private static byte[] ReadBounded(string path, long limit)
    {
        var length = new FileInfo(path).Length;
        if (length > limit)
        {
            throw new InvalidDataException($"the file is {length} bytes long, over the limit of {limit}");
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// For each live object, the first stored object of exactly its class gives every field whose
    /// member the save held and whose stored value is not null; the live object then refers to the
    /// stored values themselves.
    /// </summary>
    private static void SetUserData(SaveData loaded, IReadOnlyDictionary<object, string[]> stored)
    {
        foreach (var live in LiveData.saveList!)
        {
            var match = loaded.saveList!.FirstOrDefault(o => o?.GetType() == live.GetType());
            if (match is not null)
            {
                SaveFile.CopyFields(match, live, stored.TryGetValue(match, out var members) ? members : null);
            }
        }
    }
}
