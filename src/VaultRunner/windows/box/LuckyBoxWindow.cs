using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The lucky box between a finished level and its result: nine prizes drawn from the prize table
/// are shown on nine boxes, hidden and shuffled; the player then opens one to three boxes for free
/// (three on level 1), each revealing a prize drawn by weight among those not drawn yet, whichever
/// box was picked. After the free picks a rewarded video opens every remaining box. Every revealed
/// prize is granted at once. Closing goes on to the result window of the play type.
/// </summary>
public sealed partial class LuckyBoxWindow : BaseWindow
{
    /// <summary>Boxes, and so prizes, of one opening.</summary>
    public const int BoxCount = 9;

    private PlayerModel? curPlayer;
    private readonly string itemRes = "UI/Prefabs/ResultWindow/LuckyBoxItem";
    private int curTimes;
    private List<LuckyBoxInfo> boxList = new();
    private List<LuckyBoxItem> boxItemList = new();
    private bool isAnimator;
    private Button? threeTimesBtn;
    private Button? videoBtn;
    private Button? closeBtn;
    private Button? closeDownBtn;
    private Button? videoWxBtn;
    private Button? getBtn;
    private Transform? boxRoot;
    private Transform? mainRoot;
    private Text? wxText;
    private Toggle? wxToggle;
    private Toggle? wxpToggle;
    private readonly CallBack<int, bool> luckyBoxClick;

    public LuckyBoxWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.LuckyBoxWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        luckyBoxClick = LuckyBoxClick;
    }

    /// <summary>Template of one box; the nine boxes are part of the layout, so it is never loaded.</summary>
    public string ItemRes => itemRes;

    /// <summary>Free picks left.</summary>
    public int CurTimes => curTimes;

    /// <summary>The prizes of this opening, in list order.</summary>
    public IReadOnlyList<LuckyBoxInfo> BoxList => boxList;

    /// <summary>The boxes, in child order.</summary>
    public IReadOnlyList<LuckyBoxItem> BoxItemList => boxItemList;

    /// <summary>The boxes are being shown and shuffled: picks are ignored.</summary>
    public bool IsAnimator => isAnimator;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        threeTimesBtn = Named(btnList, "BtnThreeTimes");
        videoBtn = Named(btnList, "BtnOnce");
        closeBtn = Named(btnList, "Btn-Close");
        closeDownBtn = Named(btnList, "Btn_Close");
        videoWxBtn = Named(btnList, "Btn_Video_WX");
        getBtn = Named(btnList, "BtnGet");
        wxText = Named(textList, "TextWX");
        boxRoot = FindChild("MainRoot/Root");
        mainRoot = FindChild("MainRoot");
        wxToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWX");
        wxpToggle = FindChild<Toggle>("MainRoot/ButtonRoot/Btn_Video_WX/ToggleWXP");
        getBtn?.OnClick.AddListener(() => WindowManager.Instance.CloseWindow(WindowName.LuckyBoxWindow, false));
        wxToggle?.OnValueChanged.AddListener(WXToggle);
        wxpToggle?.OnValueChanged.AddListener(WXToggle);
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        videoBtn?.OnClick.AddListener(BtnOnce);
        threeTimesBtn?.OnClick.AddListener(BtnThirdTimes);
        closeDownBtn?.OnClick.AddListener(CloseCallBack);
        closeBtn?.OnClick.AddListener(CloseCallBack);
        getBtn?.OnClick.AddListener(CloseCallBack);
        videoWxBtn?.OnClick.AddListener(BtnDouble);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.LUCKY_BOX_CLICK, typeof(LuckyBoxWindow), luckyBoxClick);
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        AddMaskListener(false);
        EventCenter.RemoveListener(GameEventType.LUCKY_BOX_CLICK, typeof(LuckyBoxWindow), luckyBoxClick);
    }


    private void RefreshUI()
    {
        Shown.Set(closeDownBtn, false);
        Shown.Set(closeBtn, false);
        Shown.Set(videoBtn, false);
        Shown.Set(threeTimesBtn, false);
        Shown.Set(getBtn, false);
        Shown.Set(videoWxBtn, false);
        if (CloudConfigManager.configData.btnChangePos)
        {
            var first = GameRandom.Range(0, 100) < 50;
            SetSibling(videoBtn, first ? 0 : 1);
            SetSibling(closeBtn, first ? 1 : 2);
            SetSibling(threeTimesBtn, first ? 2 : 0);
        }
        curTimes = GameRandom.Range(1, 4);
        if (BattleDataManager.Instance.CurLvl == 1)
        {
            curTimes = 3;
        }
        InitBoxInfo();
    }

    private static void SetSibling(Button? button, int index) => button?.SceneObject.Transform.SetSiblingIndex(index);

    /// <summary>
    /// Draws the nine prizes from the table of the play type and starts the show. A table or a
    /// layout the window cannot fill is refused with an error line: no box opens, and the lower
    /// close button is shown so the player goes on to the result.
    /// </summary>
    private void InitBoxInfo()
    {
        boxList = new List<LuckyBoxInfo>();
        boxItemList = new List<LuckyBoxItem>();
        var tables = ConfigReader.configData;
        var rows = BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EditPlay
            ? (tables?.Table_LuckyBox_zc ?? []).Select(static r => new Table_LuckyBox(r)).ToArray()
            : tables?.Table_LuckyBox ?? [];
        if (Refusal(rows) is { } why)
        {
            Debugger.LogError($"{selfName}: {why}; the boxes stay shut");
            Shown.Set(closeDownBtn, true);
            return;
        }
        GameTools.RandomSort(rows);
        for (var i = 0; i < BoxCount; i++)
        {
            boxList.Add(new LuckyBoxInfo { index = i, itemId = rows[i].id, count = GetAwardCount(rows[i]), weight = rows[i].weight, isopen = false });
        }
        RefreshBox();
    }

    /// <summary>Why the window cannot run on these rows and this layout, or none.</summary>
    private string? Refusal(Table_LuckyBox[] rows)
    {
        if (rows.Length < BoxCount)
        {
            return $"the prize table has {rows.Length} rows, {BoxCount} are needed";
        }
        if (Array.Find(rows, static r => r.itemCount is not { Length: >= 2 }) is { } shortRow)
        {
            return $"the prize {shortRow.id} has no minimum and maximum amount";
        }
        var boxes = boxRoot?.ChildCount ?? 0;
        if (boxes < BoxCount)
        {
            return $"the layout has {boxes} boxes, {BoxCount} are needed";
        }
        return null;
    }

    /// <summary>
    /// The amount of a prize: an integer from trunc(min) to trunc(max) for items; for gold
    /// ceil(f × ceil(one video's gold / 8)) with f from min to max + 1, so it grows with the level.
    /// </summary>
    private int GetAwardCount(Table_LuckyBox row)
    {
        var min = row.itemCount[0];
        var max = row.itemCount[1];
        if (row.id != 2001)
        {
            return GameRandom.Range((int)min, (int)max + 1);
        }
        var single = curPlayer?.SingleVideoGold() ?? 160;
        var baseGold = (int)MathF.Ceiling(single * 0.125f);
        var f = GameRandom.Range(min, max + 1);
        return (int)MathF.Ceiling(f * baseGold);
    }

    private void RefreshBox() => coroutines.Add(UIUtil.RunGlobal(RunLuckyBox()));

    /// <summary>Each box shows its prize for a second, then all close and shuffle; picks count from the end of the shuffle.</summary>
    private IEnumerator RunLuckyBox()
    {
        isAnimator = true;
        for (var i = 0; i < BoxCount; i++)
        {
            var box = boxRoot!.GetChild(i).SceneObject;
            var item = box.GetComponent<LuckyBoxItem>() ?? box.AddComponent<LuckyBoxItem>();
            item.SetBoxIndex(i);
            item.ShowAward(boxList[i]);
            boxItemList.Add(item);
        }
        yield return new WaitForSeconds(1f);
        foreach (var item in boxItemList)
        {
            item.ShowBox();
        }
        var animator = mainRoot?.GetComponent<Animator>();
        animator?.SetBool("Shuffle", true);
        yield return new WaitForSeconds(1.2f);
        animator?.SetBool("Shuffle", false);
        isAnimator = false;
        yield return new WaitForSeconds(1f);
        AdSdkHelper.ShowNativeInterAd();
    }
}
