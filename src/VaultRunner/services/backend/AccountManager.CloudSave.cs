using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

public sealed partial class AccountManager
{
    /// <summary>
    /// This run's cloud check has succeeded: the backend answered and the cloud save is not to be
    /// taken over the live record (or it was loaded over it). Until then nothing is uploaded, so a
    /// local record never overwrites a cloud save it was not checked against.
    /// </summary>
    public bool CloudChecked { get; private set; }

    /// <summary>Which record stands on this device, and so which cloud save is taken over it.</summary>
    private enum LocalRecord
    {
        /// <summary>A save of this device's own progress: only a cloud save further along is taken.</summary>
        OwnProgress,

        /// <summary>
        /// Made new at this start (no save file, or one moved aside as unreadable): a cloud save at
        /// its level or further is taken, since a new record holds nothing the player would miss
        /// and the cloud save may hold maps.
        /// </summary>
        MadeNew,

        /// <summary>
        /// Made new at an earlier start that could not check it against the cloud (offline, a
        /// failed check), and played since: taken over like a new one, its file kept beside.
        /// </summary>
        NewSinceEarlierRun,
    }

    private LocalRecord localRecord;

    private Routine? recheck;

    /// <summary>
    /// Loads the cloud save over the local one when the backend's stage is further along than the
    /// current player's level, or, for a record made new on this device, at that level or further;
    /// <paramref name="finishCallback"/> runs on every path, including a failed, late or unreadable
    /// reply, which keep the local save (and hold back the uploads until a check succeeds).
    /// </summary>
    public void CheckSave(Action? finishCallback)
    {
        // before any autosave writes the new record, so that the mark outlives an offline run
        var startedNew = GameSave.LoadedData is null;
        localRecord = !NewSaveMark.Note(startedNew) ? LocalRecord.OwnProgress
            : startedNew ? LocalRecord.MadeNew
            : LocalRecord.NewSinceEarlierRun;
        if (!LoginSuccess)
        {
            Debugger.Log(NeedLoginLine);
            finishCallback?.Invoke();
            return;
        }
        StartRoutine(CheckSaveRoutine(finishCallback));
    }

    /// <summary>Downloads the cloud save and applies it as a whole save or not at all; <paramref name="finishCallback"/> runs on every path.</summary>
    public void UseServerSave(Action? finishCallback)
    {
        if (!LoginSuccess)
        {
            Debugger.Log(NeedLoginLine);
            finishCallback?.Invoke();
            return;
        }
        StartRoutine(UseServerSaveRoutine(finishCallback));
    }

    /// <summary>
    /// Uploads the cloud-save text (Base64 of the save file) with the current level and energy, when
    /// logged in and once this run's cloud check has succeeded; before that it checks again and
    /// uploads the save as it then stands only when the cloud save is not further along.
    /// </summary>
    public void UploadServerSave(string save)
    {
        if (!LoginSuccess)
        {
            Debugger.Log(NeedLoginLine);
            return;
        }
        if (!CloudChecked)
        {
            if (recheck is null || recheck.IsDone)
            {
                recheck = StartRoutine(RecheckThenUpload());
            }
            return;
        }
        if (PlayerCtr.Instance.CurPlayer is not { } player)
        {
            Debugger.LogError("V3_User_setData: there is no player record to upload");
            return;
        }
        var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_setData", CurOpenId,
            ("stage_id", player.CurLvl.ToString(CultureInfo.InvariantCulture)),
            ("data", save ?? ""),
            ("power", player.Energy.ToString(CultureInfo.InvariantCulture)));
        StartRoutine(Upload(request, "云存档上传成功", "云存档上传失败"));
    }

    /// <summary>Uploads a subscription template id; nothing in the game asks for it.</summary>
    public void UploadSubscribe(string subscribeInfo)
    {
        if (!LoginSuccess)
        {
            Debugger.Log(NeedLoginLine);
            return;
        }
        var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_updateTemplateId", CurOpenId, ("template_id", subscribeInfo ?? ""));
        StartRoutine(Upload(request, "订阅信息上传成功", "订阅信息上传失败"));
    }

    /// <summary>The cloud save's stage, through <paramref name="done"/>; none when the check failed (each failure is logged where it is found).</summary>
    private static IEnumerator QueryStage(Action<int?> done)
    {
        var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_getStageId", Instance.CurOpenId);
        yield return request.Send();
        if (!request.TryReply(out var reply, out _) || !reply.IsSuccess)
        {
            done(null);
            yield break;
        }
        var stage = BackendReply.IntField(reply.Data, "stage_id");
        if (stage is null)
        {
            Debugger.LogError($"{request.Cmd}: the reply's \"data\".\"stage_id\" is not an integer; the local save stays");
        }
        done(stage);
    }

    private IEnumerator CheckSaveRoutine(Action? finishCallback)
    {
        int? stage = null;
        yield return QueryStage(s => stage = s);
        if (stage is null || PlayerCtr.Instance.CurPlayer is not { } player)
        {
            finishCallback?.Invoke();
            yield break;
        }
        if (TakesCloud(stage.Value, player))
        {
            UseServerSave(finishCallback);
            yield break;
        }
        MarkChecked();
        finishCallback?.Invoke();
    }

    /// <summary>A later check at an upload's turn: it loads nothing over the run in play, and uploads only when the cloud save is not further along.</summary>
    private IEnumerator RecheckThenUpload()
    {
        int? stage = null;
        yield return QueryStage(s => stage = s);
        if (stage is null || PlayerCtr.Instance.CurPlayer is not { } player)
        {
            Debugger.LogWarning(NotCheckedLine + "the backend did not answer the check");
            yield break;
        }
        if (TakesCloud(stage.Value, player))
        {
            var why = localRecord != LocalRecord.OwnProgress ? "this record was started new here and the cloud save is at its level or further" : "the cloud save is further along";
            Debugger.LogWarning(NotCheckedLine + $"{why} (level {stage}, here {player.CurLvl}); the next start-up loads it");
            yield break;
        }
        MarkChecked();
        GameSave.UploadSave();
    }

    private const string NotCheckedLine = "V3_User_setData: not uploaded, the cloud save is not checked in this run: ";

    private IEnumerator UseServerSaveRoutine(Action? finishCallback)
    {
        var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_getData", CurOpenId)
            .WithBodyLimit(DataFileLimits.CloudSaveTextLength + 64 * 1024);
        yield return request.Send();
        if (!request.CheckReplied())
        {
            finishCallback?.Invoke();
            yield break;
        }
        if (!BackendReply.TryReadRecord(request.Text, out var record, out var problem))
        {
            Debugger.LogError($"{request.Cmd}: {problem}; the local save stays");
            finishCallback?.Invoke();
            yield break;
        }
        var saveData = new SaveDataJson
        {
            cmd = BackendReply.TextField(record, "cmd"),
            code = BackendReply.TextField(record, "code"),
            data = BackendReply.TextField(record, "data"),
            message = BackendReply.TextField(record, "message"),
        };
        if (BackendReply.ParseDecimal(saveData.code) != 0)
        {
            finishCallback?.Invoke();
            yield break;
        }
        // decoded, checked whole and applied by the save's own reader, or not applied at all
        if (GameSave.LoadSave(saveData.data, null))
        {
            if (localRecord == LocalRecord.NewSinceEarlierRun)
            {
                // a record begun here offline and played since is kept beside the save it gives way to
                NewSaveMark.KeepReplacedFile();
            }
            MarkChecked(cloudTaken: true);
        }
        finishCallback?.Invoke();
    }

    /// <summary>Whether a cloud save at <paramref name="stage"/> is taken over <paramref name="player"/>'s record on this device.</summary>
    private bool TakesCloud(int stage, PlayerModel player) => localRecord switch
    {
        LocalRecord.OwnProgress => stage > player.CurLvl,
        _ => stage >= player.CurLvl,
    };

    /// <summary>
    /// The live record has been checked against the cloud save: uploads go ahead, and it is this
    /// device's own progress from now on. A cloud record just taken (<paramref name="cloudTaken"/>)
    /// lifts the mark beside the save only once it is in the save file: until then the file holds
    /// the new record it replaced, and a run ended in between must start again from a record still
    /// marked new, or it would take that record for progress of its own and upload it over the
    /// cloud save.
    /// </summary>
    private void MarkChecked(bool cloudTaken = false)
    {
        CloudChecked = true;
        if (localRecord == LocalRecord.OwnProgress)
        {
            return;
        }
        localRecord = LocalRecord.OwnProgress;
        if (cloudTaken)
        {
            GameSave.SaveGame(NewSaveMark.Clear);
        }
        else
        {
            NewSaveMark.Clear();
        }
    }

    private IEnumerator Upload(BackendRequest request, string success, string failure)
    {
        yield return request.Send();
        if (!request.CheckReplied())
        {
            yield break;
        }
        if (!BackendReply.TryRead(request.Text, out var reply, out var problem))
        {
            Debugger.LogError($"{request.Cmd}: {problem}");
            Debugger.Log(failure);
            yield break;
        }
        Debugger.Log(reply.IsSuccess ? success : failure);
    }
}
