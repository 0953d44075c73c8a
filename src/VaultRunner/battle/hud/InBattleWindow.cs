using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The battle HUD: turns mouse drags and finger movements into swipe directions for the hero
/// (event 6100), and shows the star row, the gold, a countdown icon per timed prop, the settings
/// button and, for community and city-mode maps, the map bar with its give-up button. Positions and
/// movements are screen pixels; the interval between sent swipes is measured on the scaled clock.
/// </summary>
public sealed class InBattleWindow : BaseWindow
{
    public const string BuffTemplatePath = "BottomRoot/BuffRoot/BuffBg";

    private bool isInEdit;
    private bool isInEditPlay;
    private readonly MouseDrag mouseDrag = new();
    private Vector3 touchDelta;
    private readonly float sendRangeX;
    private readonly float sendRangeY;
    private PlayerModel? curPlayer;
    private Dictionary<PropsType, SceneObject> buffCds = new();
    private Dictionary<PropsType, Routine> buffCors = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "the previous direction is kept; nothing reads it back")]
    private Vector3 lastVec;
    private Vector3 curVec;
    private float curStamp;
    private float lastSuccessStamp = float.NegativeInfinity;
    private readonly float inputInterval;
    private readonly float xStrenthen;
    private GamePlayActions? playerInput;
    private Text? goldTxt;
#pragma warning disable IDE1006 // the star row's own name
    private List<Image> Stars = new();
#pragma warning restore IDE1006
    private SceneObject? oriBuff;
    private Text? authorName;
    private Text? success;
    private Text? challenge;
    private Text? flower;
    private Text? id;
    private Button? returnEditPlay;
    private Button? setting;
    private readonly CallBack refreshCoin;

    public InBattleWindow()
    {
        sendRangeX = 5;
        sendRangeY = 8;
        inputInterval = 0.05f;
        xStrenthen = 1.05f;
        alwaysSet = false;
        selfType = WindowType.Work;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.InBattleWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        refreshCoin = RefreshCoin;
    }

    // the pieces along the top of the screen that hide the level under them
    private static readonly ImmutableArray<string> topCovers = ["TopRoot", "MakerRoot", "Setting"];

    /// <summary>
    /// The highest screen row (pixels from the bottom) that none of the HUD's pieces along the top
    /// covers, as laid out for this play type (shown or not yet); the screen's height without them.
    /// </summary>
    public float OpenTop(int screenHeight)
    {
        var top = (float)screenHeight;
        // off a canvas the HUD is not on the screen and covers nothing
        if (transform?.SceneObject.GetComponentInParent<Canvas>() is null)
        {
            return top;
        }
        // the HUD may have opened this frame, on a canvas not yet fitted to the screen
        UIRoot.UIEventSystem.UpdateLayout();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var name in topCovers)
        {
            if (transform.Find(name) is RectTransform cover && cover.SceneObject.ActiveSelf)
            {
                cover.GetWorldCorners(corners);
                top = Math.Min(top, corners[0].Y);
            }
        }
        return top;
    }

    /// <summary>The countdown icon of a prop type, when one was made.</summary>
    public SceneObject? BuffIcon(PropsType type) => buffCds.GetValueOrDefault(type);

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        playerInput?.Dispose();
        playerInput = new GamePlayActions();
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        Stars = new List<Image>();
        if (FindChild("TopRoot/StarRoot") is { } starRoot)
        {
            for (var i = 0; i < starRoot.ChildCount; i++)
            {
                if (starRoot.GetChild(i).GetComponent<Image>() is { } star)
                {
                    Stars.Add(star);
                }
            }
        }
        oriBuff = FindChild(BuffTemplatePath)?.SceneObject;
        oriBuff?.SetActive(false);
        setting = Named<Button>(btnList, "Setting");
        returnEditPlay = Named<Button>(btnList, "Return-EditPlay");
        setting?.OnClick.AddListener(static () => WindowManager.Instance.OpenWindow(WindowName.SettingPopupWindow, true));
        returnEditPlay?.OnClick.AddListener(OnReturnEditPlay);
        goldTxt = Named<Text>(textList, "Count");
        authorName = Named<Text>(textList, "Name");
        success = Named<Text>(textList, "Success");
        challenge = Named<Text>(textList, "Times");
        flower = Named<Text>(textList, "Flower");
        id = Named<Text>(textList, "Id");
    }

    /// <summary>
    /// Gives the map up as lost. Only while the battle runs: after its end (a win whose result is
    /// still 1.5 s away, or a loss already on its way) the result belongs to the battle's end, and a
    /// lost result opened here would be shown, and reported, in place of a win.
    /// </summary>
    private static void OnReturnEditPlay()
    {
        if (!BattleDataManager.Instance.GameInProgress)
        {
            return;
        }
        var store = TempStoreManager.Instance;
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Tuichu_zc_Gk", new Dictionary<string, string> { ["Mapid"] = store.EditorMapId.ToString(CultureInfo.InvariantCulture) });
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.CityMode)
        {
            WindowManager.Instance.OpenWindow(WindowName.CityModeResultWindow, store.CityModeLevel, false);
        }
        else
        {
            WindowManager.Instance.OpenWindow(WindowName.EditorLevelFailWindow, store.EditorMapId);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playerInput is { } input)
        {
            input.Enable();
            input.MouseLeftClick.Started += OnMouseStarted;
            input.MouseLeftClick.Performed += OnMousePerformed;
            input.MouseLeftClick.Canceled += OnMouseCanceled;
            input.MousePositiion.Performed += OnMousePosition;
            input.FingerDelta.Performed += OnFingerDelta;
        }
        var type = BattleDataManager.Instance.curPlayType;
        isInEdit = type == BattleDataManager.PlayType.Edit;
        isInEditPlay = type is BattleDataManager.PlayType.EditPlay or BattleDataManager.PlayType.CityMode;
        var root = transform!;
        root.Find("MakerRoot")?.SceneObject.SetActive(isInEditPlay);
        returnEditPlay?.SceneObject.SetActive(isInEditPlay);
        var plain = !isInEdit && !isInEditPlay;
        root.Find("BottomRoot")?.SceneObject.SetActive(plain);
        root.Find("TopRoot")?.SceneObject.SetActive(plain);
        if (isInEditPlay)
        {
            RefreshMakerRoot();
        }
        if (plain)
        {
            RefreshCoin();
            RefreshStar();
        }
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        if (!isInEdit && !isInEditPlay)
        {
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, null, refreshCoin);
        }
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        if (!isInEdit && !isInEditPlay)
        {
            EventCenter.RemoveListener(GameEventType.BROADCAST_ALL_GOLDCHANGE, null, refreshCoin);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (playerInput is { } input)
        {
            input.Disable();
            input.MouseLeftClick.Started -= OnMouseStarted;
            input.MouseLeftClick.Performed -= OnMousePerformed;
            input.MouseLeftClick.Canceled -= OnMouseCanceled;
            input.MousePositiion.Performed -= OnMousePosition;
            input.FingerDelta.Performed -= OnFingerDelta;
        }
        mouseDrag.Release();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        buffCds.Clear();
        buffCors.Clear();
    }

    private void OnMouseStarted(InputActionContext c)
    {
        if (playerInput is not null)
        {
            mouseDrag.Press(c, playerInput.MousePositiion);
        }
    }

    private void OnMousePerformed(InputActionContext c) => mouseDrag.Release();

    private void OnMouseCanceled(InputActionContext c) => mouseDrag.Cancel(c);

    private void OnMousePosition(InputActionContext c) => mouseDrag.Move(c);

    private void OnFingerDelta(InputActionContext c)
    {
        var v = c.ReadValue<Vector2>();
        touchDelta = new Vector3(v.X, v.Y, 0);
    }

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (mouseDrag.IsDragging)
        {
            MouseRule();
        }
        FingerRule();
    }

    private void MouseRule()
    {
        if (Direction(mouseDrag.Movement) is not { } dir)
        {
            return;
        }
        curStamp = Time.TimeSinceStart;
        curVec = dir;
        if (curStamp - lastSuccessStamp >= inputInterval)
        {
            Send();
            mouseDrag.UseMovement();
        }
    }

    private void FingerRule()
    {
        var d = touchDelta;
        if (MathF.Abs(d.X) < 25 && MathF.Abs(d.Y) < 25)
        {
            return;
        }
        if (Direction(d) is { } dir)
        {
            curStamp = Time.TimeSinceStart;
            curVec = dir;
            if (curStamp - lastSuccessStamp >= inputInterval)
            {
                Send();
            }
        }
        touchDelta = Vector3.Zero;
    }

    /// <summary>The axis a movement chooses (the horizontal weighted by 1.05), when it passes that axis's threshold.</summary>
    private Vector3? Direction(Vector3 d)
    {
        if (MathF.Abs(d.X) * xStrenthen > MathF.Abs(d.Y))
        {
            return d.X != 0 && MathF.Abs(d.X) > sendRangeX ? new Vector3(MathF.Sign(d.X), 0, 0) : null;
        }
        return d.Y != 0 && MathF.Abs(d.Y) > sendRangeY ? new Vector3(0, MathF.Sign(d.Y), 0) : null;
    }

    private void Send()
    {
        EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], curVec, true);
        lastVec = curVec;
        lastSuccessStamp = curStamp;
    }

    /// <summary>
    /// Star i of the row takes the first game colour while i is below the battle's star count, else
    /// the second. The second, a bright purple, read as lit beside the yellow; an unlit star is also
    /// drawn grey, so it shows as a dim grey star (a tint alone cannot make a dim one of it).
    /// </summary>
    public void RefreshStar()
    {
        var count = BattleDataManager.Instance.StarNum;
        for (var i = 0; i < Stars.Count; i++)
        {
            Stars[i].Color = GlobalConfig.GameColor[i < count ? 0 : 1];
            UIUtil.SetGrey(Stars[i], i >= count);
        }
    }

    public void RefreshCoin()
    {
        if (goldTxt is not null && curPlayer is not null)
        {
            goldTxt.Value = curPlayer.Gold.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Fills the map bar from the community listing; the bar stays as laid out while there is none.</summary>
    public void RefreshMakerRoot()
    {
        if (TempStoreManager.Instance.EditorMapInfo is not EditorMapInfoData info)
        {
            return;
        }
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        authorName?.Value = info.AuthorNickname ?? "";
        success?.Value = L.G(1071) + N(info.ChallengeSuccessCount);
        challenge?.Value = L.G(1072) + N(info.ChallengeCount);
        flower?.Value = L.G(1073) + N(info.FlowerCount);
        id?.Value = L.G(1074) + N(info.MapId);
    }

    /// <summary>Shows (with a fresh countdown of the prop's full duration) or hides a prop's countdown icon.</summary>
#pragma warning disable IDE1006 // callers name the switch On
    public void RefreshBuffCd(PropsType curItemType, bool On)
#pragma warning restore IDE1006
    {
        var runner = CoroutineManager.Instance;
        if (!On)
        {
            if (buffCds.TryGetValue(curItemType, out var shown))
            {
                shown.SetActive(false);
                if (buffCors.Remove(curItemType, out var running))
                {
                    runner?.Terminate(running);
                }
            }
            return;
        }
        if (oriBuff is null || runner is null)
        {
            return;
        }
        var duration = PlayerCtr.Instance.CurPlayer?.GetPropsDurationTime(curItemType, BattleDataManager.Instance.SkinId) ?? 0;
        if (!buffCds.TryGetValue(curItemType, out var icon) || icon == null)
        {
            icon = EngineObject.Instantiate(oriBuff, oriBuff.Transform.Parent);
            icon.Name = "BuffBg_" + curItemType;
            buffCds[curItemType] = icon;
        }
        SetCd(icon, duration);
        if (icon.Transform.Find("BuffImg")?.GetComponent<Image>() is { } image)
        {
            image.Sprite = PropIcons.Of(curItemType) is { Length: > 0 } path ? Resources.Load<Sprite>(path) : null;
        }
        icon.SetActive(true);
        if (buffCors.Remove(curItemType, out var old))
        {
            runner.Terminate(old);
        }
        var cor = runner.Run(CD(duration, curItemType));
        buffCors[curItemType] = cor;
        coroutines.Add(cor);
    }

    private static void SetCd(SceneObject icon, float duration)
    {
        if (icon.Transform.Find("CD")?.GetComponent<Text>() is { } cd)
        {
            cd.Value = ((int)duration).ToString(CultureInfo.InvariantCulture);
        }
    }

#pragma warning disable IDE1006 // the countdown's own name
    private IEnumerator CD(float duration, PropsType type)
#pragma warning restore IDE1006
    {
        var icon = buffCds[type];
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            duration -= 0.1f;
            if (icon == null)
            {
                yield break;
            }
            SetCd(icon, duration);
            if (duration < 0)
            {
                icon.SetActive(false);
                yield break;
            }
        }
    }
}
