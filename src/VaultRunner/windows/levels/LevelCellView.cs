using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One cell of the level list: two consecutive levels, "Top" and "Down", on a path that runs down
/// through one cell and up through the next. "Line1" joins the two levels of the cell; the outgoing
/// segment ("Line2" going down, "Line0" going up) leads to the first level of the next cell. A level
/// item shows "Lock" (no record), "Active" (its star gate closed, with the stars it needs) or
/// "Unlock" (enterable for 3 energy).
/// </summary>
public sealed class LevelCellView : ScrollListCellView
{
    public const int EnterEnergy = 3;

    public int curStartIndex;
    public LevelData? data0;
    public LevelData? data1;
    public PlayerModel? curPlayer;
    public Transform? top;
    public Transform? down;
    public bool islast;

    public void SetData(List<LevelData> list, int startingIndex)
    {
        curPlayer = PlayerCtr.Instance.CurPlayer;
        top = Child("Top");
        down = Child("Down");
        curStartIndex = startingIndex;
        data0 = null;
        data1 = null;
        islast = false;
        if (startingIndex >= list.Count)
        {
            return;
        }
        data0 = list[startingIndex];
        data1 = startingIndex + 1 < list.Count ? list[startingIndex + 1] : null;
        islast = list.Count == startingIndex + 1 || list.Count == startingIndex + 2;
        switch (startingIndex % 4)
        {
            case 0:
                InitDown();
                break;
            case 2:
                InitUp();
                break;
        }
    }

    /// <summary>Levels 4k + 1 (top) and 4k + 2 (below it); the path leaves at the bottom.</summary>
    public void InitDown() => InitCell(first: top, second: down, entering: "Line0", leaving: "Line2");

    /// <summary>Levels 4k + 3 (bottom) and 4k + 4 (above it); the path leaves at the top.</summary>
    public void InitUp() => InitCell(first: down, second: top, entering: "Line2", leaving: "Line0");

    private void InitCell(Transform? first, Transform? second, string entering, string leaving)
    {
        Shown.Set(Child(entering), false);
        if (first is not null)
        {
            InitLevelItem(first, data0!.index);
        }
        var line1 = Child("Line1");
        if (data1 is not null)
        {
            Shown.Set(line1, true);
            if (second is not null)
            {
                InitLevelItem(second, data1.index);
            }
            ColourSegment(line1, data1.index);
            ColourSegment(Child(leaving), data1.index + 1);
        }
        else
        {
            Shown.Set(second, false);
            Shown.Set(line1, false);
        }
        Shown.Set(Child(leaving), !islast);
    }

    /// <summary>A segment is lit when the level it leads to is reached: current or passed, and its star gate open.</summary>
    private void ColourSegment(Transform? segment, int level)
    {
        var control = segment?.SceneObject.GetComponent<UIColorControl>();
        if (segment is not null && control is null)
        {
            Debugger.LogError($"LevelCellView: \"{segment.SceneObject.Name}\" has no UIColorControl");
        }
        var reached = curPlayer is not null && curPlayer.CurLvl >= level && CheckUnlockStar(level);
        control?.ChangeColor(reached ? UIColorType.Normal : UIColorType.DisClick);
    }

    public void InitLevelItem(Transform root, int lv)
    {
        root.SceneObject.SetActive(true);
        var unlock = Child(root, "Unlock");
        var locked = Child(root, "Lock");
        var active = Child(root, "Active");
        var record = curPlayer?.GetLevelInfo(lv);
        if (record is null)
        {
            Shown.Set(unlock, false);
            Shown.Set(active, false);
            Shown.Set(locked, true);
            return;
        }
        if (!CheckUnlockStar(lv))
        {
            Shown.Set(unlock, false);
            Shown.Set(locked, false);
            Shown.Set(active, true);
            if (active is not null && Child(active, "StarCount")?.SceneObject.GetComponent<Text>() is { } need)
            {
                need.Value = GetNeedStarCount(lv).ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        Shown.Set(unlock, true);
        Shown.Set(locked, false);
        Shown.Set(active, false);
        if (unlock is null)
        {
            return;
        }
        var curLvl = curPlayer!.CurLvl;
        Shown.Set(Child(unlock, "New"), lv == curLvl);
        if (Child(unlock, "Index")?.SceneObject.GetComponent<Text>() is { } index)
        {
            index.Value = lv.ToString(CultureInfo.InvariantCulture);
        }
        Shown.Set(Child(unlock, "Dot"), !record.isPerfect);
        if (Child(unlock, "StarRoot") is { } stars)
        {
            UIUtil.RefreshStar(stars.SceneObject, record.star);
        }
        // the hand is optional in a level item
        Shown.Set(unlock.Find("Hand"), lv == 1 && curLvl == 1);
        if (unlock.SceneObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => EnterBattle(lv));
        }
        else
        {
            Debugger.LogError("LevelCellView: \"Unlock\" has no Button");
        }
    }

    /// <summary>Open for a media account, while every level is open, or with enough stars in all.</summary>
    public bool CheckUnlockStar(int lv)
    {
        if (AccountManager.Instance.IsVip || CloudConfigManager.configData.levelAllOpen)
        {
            return true;
        }
        return (curPlayer?.GetAllStar() ?? 0) >= GetNeedStarCount(lv);
    }

    /// <summary>
    /// The needStar of the last table row at or below <paramref name="lv"/>, read at the first row
    /// above it; levels at or beyond the last row's level have no gate (0).
    /// </summary>
    public int GetNeedStarCount(int lv)
    {
        var remembered = 0;
        foreach (var row in ConfigReader.configData?.Table_Level ?? [])
        {
            if (row.level > lv)
            {
                return remembered;
            }
            remembered = row.needStar;
        }
        return 0;
    }

    /// <summary>
    /// A tap on an open level: ignored while a level is being entered; a shortfall of energy opens
    /// the energy offer (through the check) and enters nothing. The energy is taken after the battle
    /// has been started.
    /// </summary>
    public void EnterBattle(int lv)
    {
        var store = TempStoreManager.Instance;
        if (store.IsClickEnterLevel)
        {
            return;
        }
        AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
        var player = PlayerCtr.Instance.CurPlayer;
        if (player is null || !player.ConsumeRes(ResourcesType.Energy, EnterEnergy, true))
        {
            return;
        }
        store.IsClickEnterLevel = true;
        // the home window's hiding takes this list with it
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        Util.EnterGame(new BattleInitData(lv, false, null), BattleDataManager.PlayType.Normal);
        player.ConsumeRes(ResourcesType.Energy, EnterEnergy, false);
    }

    protected override void OnDisable() { }

    private Transform? Child(string name) => Child(Transform, name);

    private static Transform? Child(Transform root, string name)
    {
        var child = root.Find(name);
        if (child is null)
        {
            Debugger.LogError($"LevelCellView: \"{root.SceneObject.Name}\" has no \"{name}\"");
        }
        return child;
    }

}
