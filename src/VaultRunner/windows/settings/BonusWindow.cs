using System.Collections.Frozen;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The code pad: up to five typed digits; each of nine fixed codes starts a level drawn from its
/// own set for the usual 3 energy, the last one with the locked camera. The digits live only while
/// the window is open.
/// </summary>
public sealed class BonusWindow : BaseWindow
{
    /// <summary>The digits a code has.</summary>
    public const int CodeLength = 5;

    /// <summary>The energy a level costs.</summary>
    public const int EnergyCost = 3;

    /// <summary>The code that starts its level with the locked camera.</summary>
    public const string LockCameraCode = "60827";

    /// <summary>The codes and the levels each draws from, uniformly.</summary>
    public static readonly FrozenDictionary<string, int[]> codes = new Dictionary<string, int[]>
    {
        ["73108"] = [46, 52, 54],
        ["64190"] = [31, 35, 55],
        ["82736"] = [2, 20, 33],
        ["90671"] = [901, 902, 903],
        ["47203"] = [11, 28, 90],
        ["38419"] = [69, 70, 72, 75],
        ["26950"] = [16, 21, 32],
        ["19384"] = [34, 45],
        [LockCameraCode] = [188, 209, 267, 288],
    }.ToFrozenDictionary();

    /// <summary>Whether the code pad enters the level with the camera locked on its fixed point.</summary>
    public static bool IsLockCameraLevel(int level) => codes[LockCameraCode].Contains(level);

    private string inputNum = "";
    private int curInputIdx;
    private Transform? inputColumn;
    private Transform? inputKeys;

    public BonusWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = WindowName.BonusWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The digits typed so far.</summary>
    public string InputNum => inputNum;

    protected override void Awake()
    {
        base.Awake();
        inputNum = "";
        curInputIdx = 0;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        inputColumn = FindChild("MainRoot/Root/InputN");
        inputKeys = FindChild("MainRoot/Root/Input");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        Named(btnList, "Reset")?.OnClick.AddListener(ResetNum);
        Named(btnList, "BackSpace")?.OnClick.AddListener(RemoveNum);
        Named(btnList, "GetGift")?.OnClick.AddListener(GetBonus);
        if (inputKeys is not null)
        {
            foreach (var key in inputKeys.Children)
            {
                if (key.SceneObject.Name is "Reset" or "BackSpace")
                {
                    continue;
                }
                var button = key.SceneObject.GetComponent<Button>();
                var label = key.ChildCount > 0 ? key.GetChild(0).SceneObject.GetComponent<Text>() : null;
                if (button is null || label is null)
                {
                    Debugger.LogError($"{selfName}: the key \"{key.SceneObject.Name}\" is not a button with a text as its first child");
                    continue;
                }
                button.OnClick.AddListener(() => SetNum(label));
            }
        }
        ResetNum();
    }

    /// <summary>The text of display cell <paramref name="index"/>: the first child of the column's child.</summary>
    private Text? Cell(int index) =>
        inputColumn is not null && index < inputColumn.ChildCount && inputColumn.GetChild(index) is { ChildCount: > 0 } cell
            ? cell.GetChild(0).SceneObject.GetComponent<Text>()
            : null;

    public void ResetNum()
    {
        inputNum = "";
        for (var i = 0; i < (inputColumn?.ChildCount ?? 0); i++)
        {
            Cell(i)?.Value = "";
        }
        curInputIdx = 0;
    }

    /// <summary>Types the last character of the key's label; a sixth digit is ignored.</summary>
    public void SetNum(Text number)
    {
        if (curInputIdx > CodeLength - 1 || string.IsNullOrEmpty(number.Value))
        {
            return;
        }
        var digit = number.Value[^1];
        inputNum += digit;
        Cell(curInputIdx)?.Value = digit.ToString();
        curInputIdx++;
    }

    public void RemoveNum()
    {
        if (curInputIdx == 0)
        {
            return;
        }
        inputNum = inputNum[..^1];
        curInputIdx--;
        Cell(curInputIdx)?.Value = "";
    }

    /// <summary>A code of the table starts one of its levels; anything else shows the tip 60017 and keeps the digits.</summary>
    public void GetBonus()
    {
        if (!codes.TryGetValue(inputNum, out var levels))
        {
            Tips.Instance.ShowFloatTips(L.G(60017));
            return;
        }
        EnterLevel(levels[GameTools.GetRandomNum(0, levels.Length)], inputNum == LockCameraCode);
    }

    /// <summary>Takes the 3 energy (too little opens the energy offer and stops here), closes the home window and the pad, and starts the level.</summary>
    public void EnterLevel(int lv, bool isLock)
    {
        if (PlayerCtr.Instance.CurPlayer?.ConsumeRes(ResourcesType.Energy, EnergyCost, false) != true)
        {
            return;
        }
        TempStoreManager.Instance.IsClickEnterLevel = true;
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        WindowManager.Instance.CloseWindow(selfName, false);
        Util.EnterGame(new BattleInitData(lv, false, null), isLock ? BattleDataManager.PlayType.LockCamera : BattleDataManager.PlayType.Normal);
    }
}
