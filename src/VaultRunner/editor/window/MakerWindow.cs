using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The level editor's window: the palette in two tabs, the tool buttons, the joystick, the speed
/// slider of the object being edited and the picture of the current choice. Pointer positions and
/// movements are screen pixels; the focus point the camera follows moves in world units over the
/// 64 × 64 map. The camera moves, the palette, the individual-edit pick and the save and test play
/// are in the partial files beside this one.
/// </summary>
public sealed partial class MakerWindow : BaseWindow
{
    public const string ObjsContentPath = "Lower2Part/PixelObjs/Viewport/Content";

    /// <summary>Squared pixels a long press may wander from where it was pressed and still pick (about 223.6 pixels), by finger or by mouse.</summary>
    public const float LongPressReachSqr = 50000;

    public Dictionary<TileAsset, BuildingObjectBase> tileBaseToBuildingObject;
    public GamePlayActions playerInput = new();
    private readonly MouseDrag mouseDrag = new();
    private Vector3 dragVec;
    private Vector3 mainTouchDelta;
    private Vector3 subTouchDelta;
    private readonly float cameraMoveSpd;
    private int[] mapSize = [64, 64];
    private BuildingCreator? buildingCreator;
    private BattleCreatorManager? battleCreatorMgr;
    private BuildingHistory? buildingHistory;
    private TileAssetClass curTileAssetClass;
    private List<SceneObject> baseAssetTile = new();
    private List<SceneObject> machineTile = new();
    private bool baseAssetIntan;
    private bool machineAssetInstan;
    private float oriDisMag;
    private int oriCamappu;
    private Vector3 pressStartPos;
    private Vector3 pressPerformPos;

    /// <summary>Where the mouse's left button last went down.</summary>
    private Vector2 mousePressAt;
    private Vector2 oriJoyStickPos;
    private Vector2 joyStickuiPosition;
    private bool joyStickDown;

    /// <summary>The pointer holding the joystick: the mouse, or a finger.</summary>
    private int joyStickPointer;
    private Transform? editFocusPoint;
    private Transform? objsContent;
    private Image? joyStickInside;
    private Image? joyStickOutline;
    public Button? undoBtn;
    public Button? camBtn;
    public Button? saveBtn;
    public Button? playBtn;
    public Button? customBtn;
    public Button? btnClose;
    public MySlider? objSpdSettingSlider;

    /// <summary>The speed panel: its picture, title and labels round the slider, shown and hidden as one.</summary>
    private SceneObject? speedPanel;
    private MyButton? joyStickOutlineBtn;
    private Toggle? baseAsset;
    private Toggle? machine;
    public Image? curChooseObj;

    /// <summary>Frame time of the current update, used by the camera moves it runs.</summary>
    private float frameDelta;

    public MakerWindow()
    {
        cameraMoveSpd = 3;
        tileBaseToBuildingObject = new Dictionary<TileAsset, BuildingObjectBase>();
        alwaysSet = false;
        selfType = WindowType.BattleScene;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.MakerWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

#pragma warning disable IDE1006 // the window's property names
    public bool isDraging { get => mouseDrag.IsDragging; set => mouseDrag.IsDragging = value; }

    public bool canDrag { get; set; }

    public bool mainFingerOn { get; set; }

    public bool subFingerOn { get; set; }
#pragma warning restore IDE1006

    public Text? ExtraDesc { get; set; }

    public IReadOnlyList<SceneObject> BaseAssetEntries => baseAssetTile;

    public IReadOnlyList<SceneObject> MachineEntries => machineTile;

    public Vector2 JoyStickUiPosition => joyStickuiPosition;

    public bool JoyStickDown
    {
        get => joyStickDown;
        set
        {
            joyStickDown = value;
            var alpha = value ? 1f : 0.25f;
            if (joyStickInside is not null)
            {
                joyStickInside.Color = joyStickInside.Color.WithAlpha(alpha);
            }
            if (joyStickOutline is not null)
            {
                joyStickOutline.Color = joyStickOutline.Color.WithAlpha(alpha);
            }
            if (!value)
            {
                JoyStickMoveCamMove(true);
            }
        }
    }

    protected override void Awake()
    {
        battleCreatorMgr = BattleCreatorManager.Instance;
        buildingCreator = battleCreatorMgr.buildingCreator;
        buildingHistory = battleCreatorMgr.buildingHistory;
        playerInput.Dispose();
        playerInput = new GamePlayActions();
        baseAssetIntan = false;
        machineAssetInstan = false;
        base.Awake();
        objsContent = FindChild(ObjsContentPath);
        canDrag = true;
        baseAssetTile = new List<SceneObject>();
        machineTile = new List<SceneObject>();
        if (baseAsset is not null)
        {
            baseAsset.IsOn = false;
            baseAsset.IsOn = true;
        }
        InitTileReferences();
        oriJoyStickPos = joyStickInside?.RectTransform.AnchoredPosition ?? Vector2.Zero;
        JoyStickDown = false;
        joyStickuiPosition = Vector2.Zero;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        undoBtn = Named(btnList, "Btn_Undo");
        camBtn = Named(btnList, "Btn_Cam");
        saveBtn = Named(btnList, "Btn_Save");
        playBtn = Named(btnList, "Btn_Play");
        customBtn = Named(btnList, "Btn_Custom");
        btnClose = Named(btnList, "Btn_Close");
        ExtraDesc = Named(textList, "ExtraText");
        speedPanel = FindChild("Lower3Part/SpdPanel")?.SceneObject;
        objSpdSettingSlider = FindChild<MySlider>("Lower3Part/SpdPanel/SpdSlider");
        joyStickInside = FindChild<Image>("JoyStickPart/inside");
        joyStickOutline = FindChild<Image>("JoyStickPart/outline");
        joyStickOutlineBtn = FindChild<MyButton>("JoyStickPart/outline");
        baseAsset = FindChild<Toggle>("Lower2Part/ToggleElement/Toggle_Base");
        machine = FindChild<Toggle>("Lower2Part/ToggleElement/Toggle_machine");
        curChooseObj = Named(imgList, "CurChoose");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        undoBtn?.OnClick.AddListener(() => buildingHistory?.UndoStep());
        camBtn?.OnClick.AddListener(static () => BattleCreatorManager.Instance.CurEditMode = EditMode.Camera);
        saveBtn?.OnClick.AddListener(() => SaveMapData(null));
        playBtn?.OnClick.AddListener(static () => BattleCreatorManager.Instance.PlayGame(true));
        if (btnClose is not null)
        {
            btnClose.OnClick.RemoveAllListeners();
            btnClose.OnClick.AddListener(OpenLeaveConfirm);
        }
        if (joyStickOutlineBtn is not null)
        {
            joyStickOutlineBtn.OnpointerDown = () =>
            {
                joyStickPointer = joyStickOutlineBtn.PressedBy;
                JoyStickDown = true;
            };
            joyStickOutlineBtn.OnpointerUp = () => JoyStickDown = false;
        }
        objSpdSettingSlider?.OnValueChanged.AddListener(SetNewSpd);
        WireTab(baseAsset, TileAssetClass.BaseAsset);
        WireTab(machine, TileAssetClass.Machine);
    }

    private void WireTab(Toggle? tab, TileAssetClass tabClass) => tab?.OnValueChanged.AddListener(on =>
    {
        if (tab.Transform.ChildCount > 1)
        {
            tab.Transform.GetChild(1).SceneObject.SetActive(on);
        }
        if (on)
        {
            curTileAssetClass = tabClass;
            SetBuildingObjs();
        }
    });

    protected override void OnEnable()
    {
        base.OnEnable();
        var host = BattleCreatorManager.Instance;
        mapSize = [host.Size[0] * GlobalConfig.MainGridNum, host.Size[1] * GlobalConfig.MainGridNum];
        playerInput.Enable();
        playerInput.MouseLeftClick.Started += OnClickStarted;
        playerInput.MouseLeftClick.Performed += OnClickPerformed;
        playerInput.MouseLeftClick.Canceled += OnClickCanceled;
        playerInput.MousePositiion.Performed += OnClickPosStarted;
        playerInput.FingerRealPos.Performed += OnClickPosStarted;
        playerInput.ContactMain.Started += OnMainContactStarted;
        playerInput.ContactMain.Canceled += OnMainContactCanceled;
        playerInput.ContactSub.Started += OnSubContactStarted;
        playerInput.ContactSub.Canceled += OnSubContactCanceled;
        playerInput.Press.Started += OnPressStarted;
        playerInput.Press.Performed += OnPressPerformed;
        playerInput.FingerDelta.Performed += OnTouchDelta;
        playerInput.FingerDeltaSub.Performed += OnTouchDeltaSub;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        playerInput.Disable();
        playerInput.MouseLeftClick.Started -= OnClickStarted;
        playerInput.MouseLeftClick.Performed -= OnClickPerformed;
        playerInput.MouseLeftClick.Canceled -= OnClickCanceled;
        playerInput.MousePositiion.Performed -= OnClickPosStarted;
        playerInput.FingerRealPos.Performed -= OnClickPosStarted;
        playerInput.ContactMain.Started -= OnMainContactStarted;
        playerInput.ContactMain.Canceled -= OnMainContactCanceled;
        playerInput.ContactSub.Started -= OnSubContactStarted;
        playerInput.ContactSub.Canceled -= OnSubContactCanceled;
        playerInput.Press.Started -= OnPressStarted;
        playerInput.Press.Performed -= OnPressPerformed;
        playerInput.FingerDelta.Performed -= OnTouchDelta;
        playerInput.FingerDeltaSub.Performed -= OnTouchDeltaSub;
    }

    // -- input handlers ------------------------------------------------------------------------

    private void OnClickStarted(InputActionContext c)
    {
        if (mouseDrag.Press(c, playerInput.MousePositiion))
        {
            // the long press's stillness counts from the press itself, never from the hover before it
            mousePressAt = playerInput.MousePositiion.ReadValue<Vector2>();
            return;
        }
        if (c.Interaction is not SlowTapInteraction || !PickAllowed())
        {
            return;
        }
        // a mouse has no finger: the pick is made where the pointer is, once it has held about still since the press
        var at = playerInput.MousePositiion.ReadValue<Vector2>();
        if ((at - mousePressAt).LengthSquared() < LongPressReachSqr)
        {
            IdiEditProcess(new Vector3(at.X, at.Y, 0));
        }
    }

    private void OnClickPerformed(InputActionContext c) => mouseDrag.Release();

    private void OnClickCanceled(InputActionContext c) => mouseDrag.Cancel(c);

    private void OnClickPosStarted(InputActionContext c) => mouseDrag.Move(c);

    private void OnMainContactStarted(InputActionContext c) => mainFingerOn = true;

    private void OnMainContactCanceled(InputActionContext c) => mainFingerOn = false;

    private void OnSubContactStarted(InputActionContext c) => subFingerOn = true;

    private void OnSubContactCanceled(InputActionContext c) => subFingerOn = false;

    private void OnPressStarted(InputActionContext c) => pressStartPos = FingerPos();

    private void OnPressPerformed(InputActionContext c)
    {
        pressPerformPos = FingerPos();
        if ((pressPerformPos - pressStartPos).LengthSquared() < LongPressReachSqr && PickAllowed())
        {
            IdiEditProcess();
        }
        pressStartPos = Vector3.Zero;
        pressPerformPos = Vector3.Zero;
    }

    private void OnTouchDelta(InputActionContext c)
    {
        var v = c.ReadValue<Vector2>();
        mainTouchDelta = new Vector3(v.X, v.Y, 0);
    }

    private void OnTouchDeltaSub(InputActionContext c)
    {
        var v = c.ReadValue<Vector2>();
        subTouchDelta = new Vector3(v.X, v.Y, 0);
    }

    /// <summary>A long press may pick outside individual edit, off the window's widgets, and not while it holds the joystick (pushed past its ring, the pointer is over the map).</summary>
    private bool PickAllowed() => BattleCreatorManager.Instance.CurEditMode != EditMode.IndividualEdit && !UIUtil.IsPointerOverUIObject() && !JoyStickDown;

    private Vector3 FingerPos()
    {
        var v = playerInput.FingerRealPos.ReadValue<Vector2>();
        return new Vector3(v.X, v.Y, 0);
    }

    /// <summary>The editing copy's focus point, taken again from the host when the one held is gone.</summary>
    private Transform? FocusPoint()
    {
        if (!EngineObject.IsAlive(editFocusPoint))
        {
            editFocusPoint = BattleCreatorManager.Instance.editFocusPoint;
        }
        return EngineObject.IsAlive(editFocusPoint) ? editFocusPoint : null;
    }

    /// <summary>The individual-edit layout: the slider group shown, the drawing tools hidden (or the other way round).</summary>
    public void HideSelfButIndiEdit(bool showIndi)
    {
        camBtn?.SceneObject.SetActive(!showIndi);
        FindChild("Lower2Part")?.SceneObject.SetActive(!showIndi);
        undoBtn?.SceneObject.SetActive(!showIndi);
        saveBtn?.SceneObject.SetActive(!showIndi);
        playBtn?.SceneObject.SetActive(!showIndi);
        curChooseObj?.SceneObject.SetActive(!showIndi);
        btnClose?.SceneObject.SetActive(!showIndi);
        FindChild("Lower3Part")?.SceneObject.SetActive(showIndi);
    }
}
