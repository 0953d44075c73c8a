using System.Collections;
using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The result of a numbered or special level, won or lost: the stars, the gold earned, and a pointer
/// sweeping a multiplier bar whose band decides what the gold video multiplies. Up to three videos
/// are offered (multiplied gold; gold and energy after a loss; all three stars after a win with
/// fewer). Every way out leaves the battle for the home window (or the lucky wheel), then grants
/// through the player record and shows the reward pop-up without a multiplier of its own.
/// </summary>
public sealed partial class WinAndLoseWindow : BaseWindow
{
    /// <summary>Sweep of the pointer, local x in bar units; the bar runs from -225 to 225.</summary>
    public const float PointerReach = 225f;

    /// <summary>Ad index of the three result videos (it only labels the request).</summary>
    private const int AdIndex = 0;

    private const int GoldItem = 2001;
    private const int EnergyItem = 2002;

    private PlayerModel? curPlayer;
    private bool isWin;
    private Sequence? newSeq;
    private int curFac;
    private bool openNative;
    private readonly float[] range3 = [-225, -145, 145, 225];
    private readonly float[] range5 = [-145, -75, 75, 145];
    private readonly float[] range8 = [-75, -20, 20, 75];
    private readonly float[] range25 = [-20, 20];
    private Button? goldBtn;
    private Button? energyBtn;
    private Button? allStarBtn;
    private Button? closeBtn;
    private Button? closeDownBtn;
    private Button? shareBtn;
    private Text? title;
    private Text? loseDesc;
    private Text? lineDesc;
    private Text? goldCount;
    private Text? goldBtnCount;
    private Text? energyBtnCount;
    private Transform? winTransform;
    private Transform? loseTransform;
    private Transform? starRoot;
    private Transform? pointer;
    private Transform? mulRoot;
    private RectTransform? mainRoot;
    private RectTransform? mainBg;

    public WinAndLoseWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.WinAndLoseWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The multiplier under the pointer as last read (0 before the first reading).</summary>
    public int CurFac => curFac;

    /// <summary>The pointer's endless sweep, while the window is shown.</summary>
    public Sequence? PointerSequence => newSeq;

    protected override void Awake()
    {
        base.Awake();
        isWin = BattleDataManager.Instance.CurWin;
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        goldBtn = Named(btnList, "VideoGoldBtn");
        energyBtn = Named(btnList, "VideoEnergyBtn");
        allStarBtn = Named(btnList, "VideoAllStarBtn");
        closeBtn = Named(btnList, "Btn-Close");
        closeDownBtn = Named(btnList, "Btn_Close");
        shareBtn = Named(btnList, "Btn_Share");
        title = Named(textList, "Title");
        loseDesc = Named(textList, "LoseDesc");
        lineDesc = Named(textList, "Desc");
        goldCount = Named(textList, "GoldCount");
        goldBtnCount = Named(textList, "GoldBtnCount");
        energyBtnCount = Named(textList, "EnergyBtnCount");
        winTransform = FindChild("MainRoot/Title/Win");
        loseTransform = FindChild("MainRoot/Title/Lose");
        starRoot = FindChild("MainRoot/Root/StarRoot");
        pointer = FindChild("MainRoot/Root/Mul/Point");
        mulRoot = FindChild("MainRoot/Root/Mul");
        mainRoot = FindChild("MainRoot")?.SceneObject.RectTransform;
        mainBg = FindChild("MainRoot/Bg")?.SceneObject.RectTransform;
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        goldBtn?.OnClick.AddListener(BtnGold);
        energyBtn?.OnClick.AddListener(BtnEnergy);
        allStarBtn?.OnClick.AddListener(BtnAllStar);
        closeBtn?.OnClick.AddListener(CloseCallBack);
        closeDownBtn?.OnClick.AddListener(CloseCallBack);
        shareBtn?.OnClick.AddListener(ThirdSdk.ThirdSdkShare.Share);
    }

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        RefreshAdNum();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        ShowNativeAd();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        newSeq = null;
        NativeAdPopup.HideShown(ref openNative);
    }



    private static string Plus(int n) => "+" + n.ToString(CultureInfo.InvariantCulture);

    private string LevelText => BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture);

    private void RefreshUI()
    {
        if (GameRandom.Range(0, 100) < GlobalConfig.GetClosetBtnShowChance2())
        {
            Shown.Set(closeBtn, true);
            Shown.Set(closeDownBtn, false);
        }
        else
        {
            Shown.Set(closeBtn, false);
            Shown.Set(closeDownBtn, true);
        }
        if (CloudConfigManager.configData.btnChangePos)
        {
            var first = GameRandom.Range(0, 100) < 50;
            SetSibling(goldBtn, first ? 0 : 3);
            SetSibling(energyBtn, first ? 1 : 2);
            SetSibling(closeDownBtn, first ? 2 : 1);
            SetSibling(allStarBtn, first ? 3 : 0);
        }
        if (isWin)
        {
            RefreshWin();
        }
        else
        {
            RefreshLose();
        }
        if (pointer is not null)
        {
            var p = pointer.LocalPosition;
            pointer.LocalPosition = new Vector3(-PointerReach, p.Y, p.Z);
        }
        TurnPointer();
        // the multiplier follows the pointer from the showing on, so a tap before the first frame
        // update reads the band the pointer stands in rather than no multiplier at all
        RefreshAdNum();
        if (mainBg is not null)
        {
            mainBg.OffsetMin = Vector2.Zero;
        }
        Shown.Set(shareBtn, false);
        if (InterTools.Instance is { } inter && inter.CanUse())
        {
            UIUtil.OpenInterAd();
            inter.ClearDuration();
        }
        SendShownEvents();
    }

    private static void SetSibling(Button? button, int index) => button?.SceneObject.Transform.SetSiblingIndex(index);

    private void RefreshTitle()
    {
        if (title is null)
        {
            return;
        }
        title.Value = BattleDataManager.Instance.CurLvl > BattleDataManager.RewardLevelFloor
            ? "奖励关卡"
            : UIUtil.CombineText(L.G(40001), LevelText);
    }

    private void RefreshWin()
    {
        Shown.Set(winTransform, true);
        Shown.Set(loseTransform, false);
        Shown.Set(starRoot, true);
        RefreshTitle();
        Shown.Set(loseDesc, false);
        if (lineDesc is not null)
        {
            lineDesc.Value = L.G(50006);
        }
        var gold = Plus(GetGoldCount());
        goldCount?.Value = gold;
        goldBtnCount?.Value = gold;
        var stars = BattleDataManager.Instance.StarNum;
        PlayStarAnimator(0, stars, 0.5f, null);
        Shown.Set(energyBtn, false);
        if (stars >= 3)
        {
            Shown.Set(goldBtn, true);
            Shown.Set(mulRoot, true);
            Shown.Set(allStarBtn, false);
            return;
        }
        if (GameRandom.Range(0, 100) < GlobalConfig.GetCloseBtnShowChance())
        {
            Shown.Set(goldBtn, true);
            Shown.Set(mulRoot, true);
            Shown.Set(allStarBtn, true);
            Shown.Set(closeBtn, true);
            Shown.Set(closeDownBtn, false);
        }
        else
        {
            Shown.Set(goldBtn, false);
            Shown.Set(mulRoot, false);
            Shown.Set(allStarBtn, true);
            Shown.Set(closeDownBtn, true);
            Shown.Set(closeBtn, false);
        }
    }

    private void RefreshLose()
    {
        Shown.Set(winTransform, false);
        Shown.Set(loseTransform, true);
        Shown.Set(starRoot, false);
        RefreshTitle();
        Shown.Set(loseDesc, true);
        if (lineDesc is not null)
        {
            lineDesc.Value = L.G(50007);
        }
        var gold = Plus(GetGoldCount());
        goldCount?.Value = gold;
        goldBtnCount?.Value = gold;
        energyBtnCount?.Value = Plus(curPlayer?.SingleVideEnergy() ?? 24);
        Shown.Set(goldBtn, true);
        Shown.Set(mulRoot, true);
        Shown.Set(allStarBtn, false);
        if (GameRandom.Range(0, 100) < GlobalConfig.GetClosetBtnShowChance2())
        {
            Shown.Set(energyBtn, true);
            Shown.Set(closeBtn, true);
            Shown.Set(closeDownBtn, false);
        }
        else
        {
            Shown.Set(energyBtn, false);
            Shown.Set(closeBtn, false);
            Shown.Set(closeDownBtn, true);
        }
    }

    /// <summary>The pointer sweeps the bar to 225 and back, 1 s each way, in scaled time, until the window hides.</summary>
    private void TurnPointer()
    {
        if (pointer is null)
        {
            return;
        }
        newSeq = Tween.Sequence();
        newSeq.Append(pointer.TweenLocalMoveX(PointerReach, 1f).SetEase(Ease.InOutCubic)).SetLoops(-1, LoopType.Yoyo);
        seqs.Add(newSeq);
        newSeq.Play();
    }

    /// <summary>The band under the pointer sets the multiplier and the gold video's amount; outside every band nothing changes.</summary>
    private void RefreshAdNum()
    {
        if (pointer is null)
        {
            return;
        }
        var x = pointer.LocalPosition.X;
        int fac;
        if ((x >= range3[0] && x < range3[1]) || (x > range3[2] && x <= range3[3]))
        {
            fac = 3;
        }
        else if ((x >= range5[0] && x < range5[1]) || (x > range5[2] && x <= range5[3]))
        {
            fac = 5;
        }
        else if ((x >= range8[0] && x < range8[1]) || (x > range8[2] && x <= range8[3]))
        {
            fac = 8;
        }
        else if (x >= range25[0] && x <= range25[1])
        {
            fac = 25;
        }
        else
        {
            return;
        }
        curFac = fac;
        goldBtnCount?.Value = Plus(GetGoldCount() * fac);
    }

    /// <summary>
    /// The result gold, in single precision as the shop's percentages add up: max(50,
    /// ceil((skin% / 100 + 1 + upgrade% / 100) × (beans + 10 × coins))).
    /// </summary>
    public int GetGoldCount()
    {
        var data = BattleDataManager.Instance;
        var skin = data.SkinId < 1000 ? data.SkinId + 1000 : data.SkinId;
        float s = curPlayer?.GetSkinSkillValue(skin, PropsType.Mult) ?? 0;
        float u = curPlayer?.GetUpgradeValue(10001) ?? 0;
        float points = data.BeanNum + (10 * data.CoinNum);
        float factor = s / 100f;
        factor += 1f;
        factor += u / 100f;
        float product = factor * points;
        var gold = (int)MathF.Ceiling(product);
        return Math.Max(50, gold);
    }

    /// <summary>
    /// Lights the stars beginIndex .. beginIndex + count - 1 one after another, then runs the
    /// callback. The routine is the window's: hiding the window stops it, callback included.
    /// </summary>
    private void PlayStarAnimator(int beginIndex, int count, float delay, Action? callback)
    {
        coroutines.Add(UIUtil.RunGlobal(StarRoutine(beginIndex, count, delay, callback)));
    }

    private IEnumerator StarRoutine(int beginIndex, int count, float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        for (var i = beginIndex; i < beginIndex + count; i++)
        {
            if (starRoot is not null && i >= 0 && i < starRoot.ChildCount && starRoot.GetChild(i).ChildCount > 0)
            {
                starRoot.GetChild(i).GetChild(0).SceneObject.SetActive(true);
            }
            yield return new WaitForSeconds(0.3f);
            if (curPlayer?.Vibrate == true)
            {
                ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
            }
            AudioManager.Instance.PlayAudioEffect((i + 1).ToString(CultureInfo.InvariantCulture) + "_star", 1f);
            yield return new WaitForSeconds(0.3f);
        }
        callback?.Invoke();
    }
}
