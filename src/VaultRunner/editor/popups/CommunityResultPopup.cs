using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the two result popups of a community map share. Created with the map id: the result is
/// reported to the backend at once (an opening of a popup already shown creates and reports
/// nothing), the player's flower count shows and follows event 1003 while shown. The buttons go
/// home (the browser over the home window), like the map, give it a flower, share, and copy it into
/// the editor after a rewarded video. Home, copy and retry end the level first; a copy or retry
/// whose map then does not arrive leaves the player on the home window with the browser.
/// </summary>
public abstract class CommunityResultPopup : BaseWindow
{
    private readonly CallBack flowerCountChange;
    protected int mapId;
    protected Button? btnCancel;
    protected Button? btnConfirm;
    protected Button? btnCopy;
    protected Button? btnShare;
    protected Button? btnFlower;
    protected Text? txtFlower;

    protected CommunityResultPopup(WindowName name)
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = name;
        ABResName = GlobalConfig.windowPath[selfName];
        flowerCountChange = FlowerCountChange;
    }

    /// <summary>Whether this popup reports a won play.</summary>
    protected abstract bool IsWin { get; }

    /// <summary>The analytics events of a creation, in order.</summary>
    protected abstract string[] CreationEvents { get; }

    public int MapId => mapId;

    /// <summary>An opening without a map id reports nothing; the flower count still shows.</summary>
    protected override void Awake()
    {
        base.Awake();
        mapId = 0;
        FlowerCountChange();
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        mapId = PopupData.ToInt(data, selfName, 0);
        MapEditorManager.Instance.ChallengeMap(mapId, IsWin);
        FlowerCountChange();
        foreach (var name in CreationEvents)
        {
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly(name, new Dictionary<string, string> { ["Mapid"] = mapId.ToString(CultureInfo.InvariantCulture) });
        }
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnCancel = Named(btnList, "Button-Cancel");
        btnConfirm = Named(btnList, "Button-Confirm");
        btnCopy = Named(btnList, "Button-Copy");
        btnShare = Named(btnList, "Button-Share");
        btnFlower = Named(btnList, "Button-Flower");
        txtFlower = Named(textList, "Text-Flower");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnCancel?.OnClick.AddListener(GoHome);
        btnConfirm?.OnClick.AddListener(() => MapEditorManager.Instance.DiggMap(mapId));
        btnFlower?.OnClick.AddListener(() => MapEditorManager.Instance.FlowerMap(mapId));
        btnShare?.OnClick.AddListener(static () => ThirdSdk.ThirdSdkShare.Share());
        btnCopy?.OnClick.AddListener(Copy);
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.FLOWER_COUNT_CHANGE, GetType(), flowerCountChange);
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        EventCenter.RemoveListener(GameEventType.FLOWER_COUNT_CHANGE, GetType(), flowerCountChange);
    }

    public void FlowerCountChange()
    {
        if (txtFlower is not null)
        {
            var count = PlayerCtr.Instance.CurPlayer?.GetFlowerCount() ?? 0;
            txtFlower.Value = L.G(1083) + count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void GoHome()
    {
        var windows = WindowManager.Instance;
        windows.CloseWindow(selfName, false);
        windows.OpenWindow(WindowName.StickWindow, BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess);
        windows.CloseWindow(WindowName.InBattleWindow, false);
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        BattleObjManager.Instance.DestoryAllTrans();
        windows.OpenWindow(WindowName.MainEditorWindow);
    }

    private void Copy()
    {
        if (!CloudConfigManager.configData.openEditFunction)
        {
            Tips.Instance.ShowFloatTips(L.G(1099));
            return;
        }
        var id = mapId;
        if (WatchedVideoCredit.Take(WatchedVideoCredit.Copy(id)))
        {
            CopyStep(id);
            return;
        }
        UIUtil.WatchRewardAd(-1, null, () => OnCopyVideoFinished(id), null, null);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("show_reward_video", new Dictionary<string, string>
        {
            ["laqi_guanggao"] = "laqi_bianji",
            ["guanKa"] = EditorFinishWindow.CurLevel(),
            ["daojuid"] = "",
        });
    }

    private void OnCopyVideoFinished(int id)
    {
        CopyStep(id);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("complete_reward_video", new Dictionary<string, string>
        {
            ["kanwan_guanggao"] = "kanwan_bianji",
            ["guanKa"] = EditorFinishWindow.CurLevel(),
            ["daojuid"] = "",
        });
    }

    /// <summary>The copy, paid for: the level ends and the map is fetched into the editor; when it does not arrive the payment is kept for the next try.</summary>
    private void CopyStep(int id)
    {
        EndLevel();
        MapEditorManager.Instance.GetMapData(id, false, _ =>
        {
            WatchedVideoCredit.Grant(WatchedVideoCredit.Copy(id));
            ReturnToBrowser();
        });
    }

    /// <summary>Closes this popup and the battle HUD, ends the level's managers and destroys the built level and the hero.</summary>
    protected void EndLevel()
    {
        var windows = WindowManager.Instance;
        windows.CloseWindow(selfName, false);
        windows.CloseWindow(WindowName.InBattleWindow, false);
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        BattleObjManager.Instance.DestoryAllTrans();
    }

    /// <summary>
    /// Where a player whose copied or replayed map did not arrive is left, the level being gone:
    /// the home window with the community browser over it.
    /// </summary>
    protected static void ReturnToBrowser()
    {
        var windows = WindowManager.Instance;
        windows.OpenWindow(WindowName.StickWindow, false);
        windows.OpenWindow(WindowName.MainEditorWindow);
    }
}
