using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The upload offer after the author has won the test play of the map being edited. Open data: the
/// map as played and the editor's local map id (-1 for a map never saved). Confirming uploads the
/// map after a rewarded video; the community client closes this popup when the backend has
/// answered, and leaves it open after a failed transfer, so the player can try again (without a
/// second video: <see cref="WatchedVideoCredit"/>).
/// </summary>
public sealed class EditorFinishWindow : BaseWindow
{
    private PrefabMapData? prefabMapData;
    private int mapId = -1;
    private Button? btnCancel;
    private Button? btnConfirm;

    public EditorFinishWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.EditorFinishWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>An opening without data has no map: confirming does nothing.</summary>
    protected override void Awake()
    {
        base.Awake();
        prefabMapData = null;
        mapId = -1;
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        base.Awake(data1, data2);
        prefabMapData = data1 as PrefabMapData;
        mapId = PopupData.ToInt(data2, selfName, -1);
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnCancel = Named(btnList, "Button-Cancel");
        btnConfirm = Named(btnList, "Button-Confirm");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnCancel?.OnClick.AddListener(static () => WindowManager.Instance.CloseWindow(WindowName.EditorFinishWindow, false));
        btnConfirm?.OnClick.AddListener(Confirm);
    }

    private void Confirm()
    {
        if (prefabMapData is null)
        {
            return;
        }
        CheckCanUpload(UploadStep);
    }

    /// <summary>
    /// True when the upload may start at once (logged in and authorised on the host platform), and
    /// then runs <paramref name="callbackSuccess"/>. Logged in but not authorised: the step goes to
    /// the host's authorisation, which runs it only if it calls back. Not logged in: nothing.
    /// </summary>
    public bool CheckCanUpload(Action callbackSuccess)
    {
        var account = AccountManager.Instance;
        if (!account.LoginSuccess)
        {
            return false;
        }
        if (!account.AuthoriseSuccess)
        {
            account.AuthorisePlatform(callbackSuccess);
            return false;
        }
        callbackSuccess();
        return true;
    }

    private void UploadStep()
    {
        if (prefabMapData is not { } map)
        {
            return;
        }
        if (WatchedVideoCredit.Take(WatchedVideoCredit.Upload(mapId, map)))
        {
            Upload(map, mapId);
            return;
        }
        UIUtil.WatchRewardAd(-1, null, OnVideoFinished, null, null);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("show_reward_video", new Dictionary<string, string>
        {
            ["laqi_guanggao"] = "laqi_shangchuan",
            ["guanKa"] = CurLevel(),
            ["daojuid"] = "",
        });
    }

    private void OnVideoFinished()
    {
        if (prefabMapData is { } map)
        {
            Upload(map, mapId);
        }
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("complete_reward_video", new Dictionary<string, string>
        {
            ["kanwan_guanggao"] = "kanwan_shangchuan",
            ["guanKa"] = CurLevel(),
            ["daojuid"] = "",
        });
    }

    /// <summary>The upload, paid for; when it does not come through the payment is kept for the next try.</summary>
    private static void Upload(PrefabMapData map, int localMapId)
    {
        var credit = WatchedVideoCredit.Upload(localMapId, map);
        MapEditorManager.Instance.UploadMapdata(map, localMapId, _ => WatchedVideoCredit.Grant(credit));
    }

    internal static string CurLevel() => (PlayerCtr.Instance.CurPlayer?.CurLvl ?? 0).ToString(CultureInfo.InvariantCulture);
}
