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

        /// <summary>Where the save's last encoded length stands against the bounds (<see cref="SaveRoom"/>).</summary>
        public SaveRoom room;

        /// <summary>That length, in bytes.</summary>
        public long length;

        /// <summary>The worst room the player has been told of since the save last fitted the upload's bound.</summary>
        public SaveRoom told;
    }

    /// <summary>Where a save's length stands: within the upload's bound, past it (kept on the device only), past what the game reads back (not written).</summary>
    private enum SaveRoom
    {
        Fits,
        PastUploadBound,
        PastReadCeiling,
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
    /// Hands a copy of the save as it stands to the save's worker, which encodes it and replaces the
    /// file whole off the frame (<see cref="SaveWriter"/>); a save equal to the one last handed is
    /// not written again. Every save the game reads back is written (<see cref="SaveFileLimits.MaxReadBytes"/>):
    /// past the upload's bound only the upload is held back, and the player is told
    /// (<see cref="TellRoom"/>). A failed write leaves the previous file whole and is tried again
    /// at the next turn. <paramref name="written"/> runs once the file holds the save as it stands
    /// (at once when it equals the one last handed).
    /// </summary>
    public static void SaveGame(Action? written = null)
    {
        TellRoom();
        var handed = Writer.Write(SaveSnapshot.Take(LiveData), SaveFileLimits.MaxReadBytes, outcome =>
        {
            if (outcome.Failure is { } failure)
            {
                Debugger.LogError("存档写入失败: " + failure);
                return;
            }
            Measured(outcome.Length);
            if (outcome.Written)
            {
                written?.Invoke();
            }
        });
        if (!handed)
        {
            written?.Invoke();
        }
    }

    /// <summary>
    /// Hands the Base64 of exactly the serialised bytes of the save as it stands to the backend
    /// client, encoded off the frame; a save past the upload's bound, which the backend would
    /// refuse, is not sent.
    /// </summary>
    public static void UploadSave() => Writer.MakeText(SaveSnapshot.Take(LiveData), outcome =>
    {
        Measured(outcome.Length);
        if (outcome.Text is not { } text)
        {
            Debugger.LogError($"云存档未上传: 存档超过上限（{outcome.Length} 字节，上限 {SaveFileLimits.MaxBytes} 字节）");
            return;
        }
        AccountManager.Instance.UploadServerSave(text);
    });

    /// <summary>
    /// The save with <paramref name="record"/> among the local maps under <paramref name="key"/>,
    /// measured off the frame and, when the editor takes it (<see cref="SaveFileLimits.MapBound"/>),
    /// written: <paramref name="done"/> then gets true and the caller stores the record in the
    /// live maps, which the write already holds (or the next autosave writes, when the write
    /// failed). Else it gets false, with the length, and nothing is written. The live maps are
    /// not touched here.
    /// </summary>
    public static void SaveWithMap(int key, PrefabMapData record, Action<bool, long> done)
    {
        var snapshot = SaveSnapshot.Take(LiveData);
        if (snapshot.saveList!.OfType<PlayerCtr>().FirstOrDefault()?.CurPlayer is not { } player)
        {
            throw new InvalidOperationException("the save holds no player record to store the map in");
        }
        player.CurPrefabMapDatas[key] = record;
        Writer.Measure(snapshot, SaveFileLimits.MapBound, outcome =>
        {
            if (outcome.Failure is { } failure)
            {
                // the map fits: it is stored, and the autosave's next turn writes it
                Debugger.LogError("存档写入失败: " + failure);
            }
            done(outcome.Length <= SaveFileLimits.MapBound, outcome.Length);
        });
    }

    /// <summary>The cloud-save text of the live objects as they stand now.</summary>
    public static string SaveText() => Convert.ToBase64String(SaveFile.Encode(LiveData));

    /// <summary>The length in bytes of the save as the live objects stand now, encoded here and now (the game itself measures off the frame).</summary>
    public static long SaveLength() => SaveFile.Encode(LiveData).LongLength;

    /// <summary>Word of the tip when the save is past what the game reads back and progress is not being kept.</summary>
    public const int SaveFullWord = 1104;

    /// <summary>Word of the tip when the save is past the upload's bound and is kept on this device only.</summary>
    public const int CloudFullWord = 1105;

    private static SaveWriter Writer => World.Current.GetService<SaveWriter>();

    /// <summary>The room of a save's newest encoded length.</summary>
    private static void Measured(long length)
    {
        Current.length = length;
        Current.room = length > SaveFileLimits.MaxReadBytes ? SaveRoom.PastReadCeiling
            : !SaveFileLimits.Fits(length) ? SaveRoom.PastUploadBound
            : SaveRoom.Fits;
        TellRoom();
    }

    /// <summary>
    /// Tells the player, once, that the save is past the upload's bound (kept on this device only)
    /// or past what the game reads back (progress not kept), with a tip and an error line; again
    /// only after the save has fitted the upload's bound in between, or when it gets worse. The
    /// tip waits for one already on screen, until an autosave turn finds the screen free.
    /// </summary>
    private static void TellRoom()
    {
        var state = Current;
        if (state.room <= state.told)
        {
            state.told = state.room;
            return;
        }
        if (EngineObject.IsAlive(Tips.Instance.newTips))
        {
            return;
        }
        state.told = state.room;
        Debugger.LogError(state.room == SaveRoom.PastUploadBound
            ? $"存档超过云存档上限，只保存在本机，不上传: {state.length} 字节，上限 {SaveFileLimits.MaxBytes} 字节"
            : $"存档超过上限，未写入: {state.length} 字节，上限 {SaveFileLimits.MaxReadBytes} 字节");
        Tips.Instance.ShowFloatTips(L.G(state.room == SaveRoom.PastUploadBound ? CloudFullWord : SaveFullWord));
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
