/*
 * Builds the community browser's window: finds its controls, wires tabs, buttons and scroll views,
 * and turns each press into a request through MapEditorManager. Opening runs RefreshMainUI, which
 * picks the kept tab; a tab going on leads to AskList, and the rows are made only later, when
 * LoadMapFinish or LoadMapRankFinish handles the reply. CurPage and the tab indexes are the state
 * both halves share, so a handler sets them before it asks. Pressing "my maps" or "rankings"
 * changes CurPage alone, and the visible page follows at the next ChangePage, which both reply
 * handlers call first.
 */
using System.Globalization;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The community browser: four pages (the community lists with five tabs and the search, the
/// player's own maps, the author rankings, the templates), filled only by the community client's
/// replies (events 803 and 804, addressed to this class). It asks, never fetches: a list lands on
/// whichever page is current when it arrives, unless it answers a list the player has left since.
/// The lists come a page at a time (MainEditorWindow.Paging.cs). Made anew at every opening; the
/// list tab chosen last is kept in the run store.
/// </summary>
public sealed partial class MainEditorWindow : BaseWindow
{
    /// <summary>
    /// The value is what CurPage holds and what BindScroll passes to ScrolledTo. BtnBack relies on
    /// this page being the lowest, since any greater value means "go back to the lists" rather than
    /// "close".
    /// </summary>
    public const int PageDesign = 0;
    public const int PageMyLevel = 1;
    public const int PageRank = 2;
    public const int PageRecommend = 3;

    /// <summary>Scaled seconds between two thumbnail loads of the community lists.</summary>
    public const float TextureInterval = 0.1f;

    private readonly string itemDesignRes = "UI/Prefabs/MapEditorWindow/EditorDesignItem";
    private readonly string itemMyLevelRes = "UI/Prefabs/MapEditorWindow/EditorMyLevelItem";
    private readonly string itemRankRes = "UI/Prefabs/MapEditorWindow/EditorRankItem";
    private readonly string itemRecommendRes = "UI/Prefabs/MapEditorWindow/EditorRecommendItem";

    /// <summary>List tabs, in tab order.</summary>
    public const int MainTabCount = 5;

    /// <summary>
    /// Taken once in Awake and not refreshed afterwards. When it is null the flower text shows 0.
    /// </summary>
    private PlayerModel? curPlayer;
    /// <summary>
    /// Selects which of the two lists in a ranking reply becomes rows: 0 the first, 1 the second.
    /// Reset to 0 in OnEnable.
    /// </summary>
    private int curRankToggleIndex;
    /// <summary>
    /// Survives page changes while the window stays enabled, so leaving the templates and returning
    /// asks for the same tab again. OnEnable resets it to 0.
    /// </summary>
    private int curRecommendToggleIndex;

    private Button? btnDesign;
    private Button? btnSearch;
    private Button? btnMyLevel;
    private Button? btnRank;
    private Button? btnBack;
    private Button? btnDesignSelf;
    private InputField? inputField;
    private Text? txtRankDesc;
    private Text? txtFlowerCount;
    private Image? titleMain;
    private Image? titleMyLevel;
    private Image? titleRank;
    private Image? titleRecommend;
    /// <summary>
    /// The five list tabs are kept in fields because RefreshMainUI has to switch one on from code,
    /// through MainToggle. The ranking and template tabs are only ever bound.
    /// </summary>
    private Toggle? toggleTj;
    private Toggle? toggleBz;
    private Toggle? toggleZx;
    private Toggle? toggleNx;
    private Toggle? toggleSj;
    private Transform? design;
    private Transform? myLevel;
    private Transform? rank;
    private Transform? recommend;
    private Transform? designContent;
    private Transform? myLevelContent;
    private Transform? rankContent;
    private Transform? recommendContent;
    /// <summary>
    /// Row templates, loaded in Awake. With a null one, Rows still clears the old rows on a first
    /// page but makes no new ones.
    /// </summary>
    private SceneObject? itemDesignPrefab;
    private SceneObject? itemMyLevelPrefab;
    private SceneObject? itemRankPrefab;
    private SceneObject? itemRecommendPrefab;
    /// <summary>
    /// Also held in the inherited coroutines collection, so both places must be updated together,
    /// as StopTextures and LoadTexturesOf do. Not null does not mean running: a finished routine
    /// stays here until the next rows arrive or a stop.
    /// </summary>
    private Routine? curTextureCoroutine;

    /// <summary>The rows of page 0 whose thumbnails the routine has yet to load, in list order.</summary>
    private readonly Queue<EditorDesignItem> textureRows = new();

    /// <summary>
    /// Each delegate is made once in the constructor and handed to both OnAddListener and
    /// OnRemoveListener, so removal names exactly what was registered.
    /// </summary>
    private readonly CallBack flowerChange;
    private readonly CallBack<List<EditorMapInfoData>> loadMapFinish;
    private readonly CallBack<List<EditorRankData>, List<EditorRankData>> loadMapRankFinish;

    public MainEditorWindow()
    {
        selfName = WindowName.MainEditorWindow;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        // Looked up by selfName, which therefore has to be assigned first.
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
        disableMaskClick = true;
        noMask = true;
        flowerChange = FlowerChange;
        loadMapFinish = LoadMapFinish;
        loadMapRankFinish = LoadMapRankFinish;
    }

    /// <summary>The page asked for last (0 lists, 1 own maps, 2 rankings, 3 templates); the page shown follows it at the next <see cref="ChangePage"/>.</summary>
    public int CurPage { get; private set; }

    public int CurRankToggleIndex => curRankToggleIndex;

    public Transform? DesignContent => designContent;

    public Transform? MyLevelContent => myLevelContent;

    public Transform? RankContent => rankContent;

    public Transform? RecommendContent => recommendContent;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        itemDesignPrefab = LoadRow(itemDesignRes);
        itemMyLevelPrefab = LoadRow(itemMyLevelRes);
        itemRankPrefab = LoadRow(itemRankRes);
        itemRecommendPrefab = LoadRow(itemRecommendRes);
        // The value is discarded; only reading the property matters here.
        _ = MapEditorManager.Instance;
    }

    /// <summary>
    /// Returns null after logging when the template is missing, so one absent prefab costs its own
    /// list's rows and the window still opens.
    /// </summary>
    private SceneObject? LoadRow(string path)
    {
        var prefab = Resources.Load<SceneObject>(path);
        if (prefab is null)
        {
            Debugger.LogError($"{selfName}: the row template \"{path}\" is missing");
        }
        return prefab;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        // The digits in the title names are not page numbers: Title1 belongs to page 0 and Title0
        // to page 1, while 2 and 3 do match.
        titleMain = Named(imgList, "Title1");
        titleMyLevel = Named(imgList, "Title0");
        titleRank = Named(imgList, "Title2");
        titleRecommend = Named(imgList, "Title3");
        txtRankDesc = Named(textList, "Desc");
        txtFlowerCount = Named(textList, "FlowerNum");
        btnDesign = Named(btnList, "BtnDesign");
        btnDesignSelf = Named(btnList, "BtnDesignSelf");
        btnSearch = Named(btnList, "Search");
        btnMyLevel = Named(btnList, "BtnMy");
        btnRank = Named(btnList, "BtnRank");
        btnBack = Named(btnList, "BtnBack");
        // The index given here must agree with MainTabKind and MainToggle. A mismatch would make
        // the tab that lights up differ from the list that is asked for.
        toggleTj = BindTab("Toggle_tj", () => MainTabOn(0));
        toggleBz = BindTab("Toggle_bz", () => MainTabOn(1));
        toggleZx = BindTab("Toggle_zx", () => MainTabOn(2));
        toggleNx = BindTab("Toggle_nx", () => MainTabOn(3));
        toggleSj = BindTab("Toggle_sj", () => MainTabOn(4));
        BindTab("Toggle_Design", () => RankTabOn(0));
        BindTab("Toggle_Challenge", () => RankTabOn(1));
        BindTab("Toggle_cj", () => RecommendTabOn(0));
        BindTab("Toggle_jj", () => RecommendTabOn(1));
        BindTab("Toggle_zy", () => RecommendTabOn(2));
        design = FindChild("MainRoot/Root/Design");
        myLevel = FindChild("MainRoot/Root/MyLevel");
        rank = FindChild("MainRoot/Root/Rank");
        recommend = FindChild("MainRoot/Root/Recommend");
        designContent = FindChild("MainRoot/Root/Design/Bg/ScrollView/Viewport/ContentDesign");
        myLevelContent = FindChild("MainRoot/Root/MyLevel/Bg/ScrollView/Viewport/ContentMyLevel");
        rankContent = FindChild("MainRoot/Root/Rank/Bg/ScrollView/Viewport/ContentRank");
        recommendContent = FindChild("MainRoot/Root/Recommend/Bg/ScrollView/Viewport/ContentRecommend");
        inputField = FindChild<InputField>("MainRoot/Root/Design/InputField");
        // The rankings view is left out because a ranking reply brings its lists whole and has no
        // next page.
        BindScroll("MainRoot/Root/Design/Bg/ScrollView", PageDesign);
        BindScroll("MainRoot/Root/MyLevel/Bg/ScrollView", PageMyLevel);
        BindScroll("MainRoot/Root/Recommend/Bg/ScrollView", PageRecommend);
    }

    /// <summary>The scroll view of a paged list; scrolled to its end it asks the list's next page.</summary>
    private ScrollRect? BindScroll(string path, int page)
    {
        var scroll = FindChild<ScrollRect>(path);
        // The page is captured with the listener, so ScrolledTo can ignore a scroll view whose
        // page is not current, for example one moving while its rows are rebuilt.
        scroll?.OnValueChanged.AddListener(position => ScrolledTo(page, position.Y));
        return scroll;
    }

    /// <summary>The tab of that name, its label coloured by its state and recoloured on every change; <paramref name="turnedOn"/> runs when it comes on.</summary>
    private Toggle? BindTab(string name, Action turnedOn)
    {
        var toggle = Named(toggleList, name);
        if (toggle is null)
        {
            return null;
        }
        var label = LayoutLookup.Child<UIColorControl>(toggle.Transform, "Label", $"{selfName} {name}");
        // The listener below hears only changes, so the starting colour has to be set here.
        label?.ChangeColor(toggle.IsOn ? UIColorType.Black : UIColorType.Normal);
        toggle.OnValueChanged.AddListener(on =>
        {
            label?.ChangeColor(on ? UIColorType.Black : UIColorType.Normal);
            // Moving from one tab to another can raise two changes, one off and one on. Acting on
            // the latter alone sends a single request.
            if (on)
            {
                turnedOn();
            }
        });
        return toggle;
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnDesign?.OnClick.AddListener(BtnDesign);
        btnDesignSelf?.OnClick.AddListener(BtnDesignSelf);
        btnSearch?.OnClick.AddListener(BtnSearch);
        btnMyLevel?.OnClick.AddListener(BtnMy);
        btnRank?.OnClick.AddListener(BtnRank);
        btnBack?.OnClick.AddListener(BtnBack);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Both indexes are reset before RefreshMainUI, so every enabling starts from the first
        // ranking and the first template tab; only the list tab comes from the run store.
        curRankToggleIndex = 0;
        curRecommendToggleIndex = 0;
        RefreshMainUI();
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        EventCenter.AddListener(GameEventType.FLOWER_COUNT_CHANGE, typeof(MainEditorWindow), flowerChange);
        EventCenter.AddListener(GameEventType.LOAD_MAP_FINISH, typeof(MainEditorWindow), loadMapFinish);
        EventCenter.AddListener(GameEventType.LOAD_MAP_RANK_FINISH, typeof(MainEditorWindow), loadMapRankFinish);
    }

    protected override void OnRemoveListener()
    {
        base.OnRemoveListener();
        EventCenter.RemoveListener(GameEventType.FLOWER_COUNT_CHANGE, typeof(MainEditorWindow), flowerChange);
        EventCenter.RemoveListener(GameEventType.LOAD_MAP_FINISH, typeof(MainEditorWindow), loadMapFinish);
        EventCenter.RemoveListener(GameEventType.LOAD_MAP_RANK_FINISH, typeof(MainEditorWindow), loadMapRankFinish);
    }

    /// <summary>Page 0 on the list tab kept in the run store, and that tab's list asked for once.</summary>
    public void RefreshMainUI()
    {
        // Set before ChangePage, which reads it to decide what is visible.
        CurPage = PageDesign;
        ChangePage();
        // Keeps a stored index within the five tabs: 7 becomes 4 and -2 becomes 0.
        var index = Math.Clamp(TempStoreManager.Instance.CurMainToggleIndex, 0, MainTabCount - 1);
        var toggle = MainToggle(index);
        if (toggle is not null && !toggle.IsOn)
        {
            // turning it on asks for its list
            toggle.IsOn = true;
            return;
        }
        // Reached when the tab is already on, or missing: no change would be raised, so its
        // handler is called directly. Doing this after switching the tab on as well would ask for
        // the list twice.
        MainTabOn(index);
    }

    /// <summary>Page 3 on the current template tab, and its list asked for.</summary>
    public void RefreshRecommendUI()
    {
        CurPage = PageRecommend;
        ChangePage();
        AskList(RecommendTabKind(curRecommendToggleIndex));
    }

    /// <summary>Shows the root and title of <see cref="CurPage"/> and hides the others; the bottom buttons and the flower text follow.</summary>
    public void ChangePage()
    {
        Shown.Set(design, CurPage == PageDesign);
        Shown.Set(myLevel, CurPage == PageMyLevel);
        Shown.Set(rank, CurPage == PageRank);
        Shown.Set(recommend, CurPage == PageRecommend);
        Shown.Set(titleMain?.Transform, CurPage == PageDesign);
        Shown.Set(titleMyLevel?.Transform, CurPage == PageMyLevel);
        Shown.Set(titleRank?.Transform, CurPage == PageRank);
        Shown.Set(titleRecommend?.Transform, CurPage == PageRecommend);
        var templates = CurPage == PageRecommend;
        Shown.Set(btnDesign?.Transform, !templates);
        Shown.Set(btnMyLevel?.Transform, !templates);
        Shown.Set(btnRank?.Transform, !templates);
        Shown.Set(btnDesignSelf?.Transform, templates);
        // The flower text is rewritten on every page but the templates, so it is current again as
        // soon as another page is shown.
        if (!templates)
        {
            FlowerChange();
        }
    }


    /// <summary>Rewrites the player's flower count.</summary>
    public void FlowerChange()
    {
        if (txtFlowerCount is not null)
        {
            txtFlowerCount.Value = L.G(1083) + (curPlayer?.GetFlowerCount() ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The last arm serves index 4, the highest that the tabs and the clamp in RefreshMainUI can
    /// give.
    /// </summary>
    private static MapType MainTabKind(int index) => index switch
    {
        0 => MapType.Recommend,
        1 => MapType.Hot,
        2 => MapType.New,
        3 => MapType.Hard,
        _ => MapType.Random,
    };

    private static MapType RecommendTabKind(int index) => index switch
    {
        0 => MapType.Level1,
        1 => MapType.Level2,
        _ => MapType.Level3,
    };

    private Toggle? MainToggle(int index) => index switch
    {
        0 => toggleTj,
        1 => toggleBz,
        2 => toggleZx,
        3 => toggleNx,
        _ => toggleSj,
    };

    private void MainTabOn(int index)
    {
        // Stored outside the window, so the choice is still there when a new window is made.
        TempStoreManager.Instance.CurMainToggleIndex = index;
        AskList(MainTabKind(index));
    }

    private void RankTabOn(int index)
    {
        // Set before asking, because LoadMapRankFinish reads it when the reply comes. One request
        // brings both rankings, yet each switch asks again.
        curRankToggleIndex = index;
        MapEditorManager.Instance.GetEditorRank();
    }

    private void RecommendTabOn(int index)
    {
        curRecommendToggleIndex = index;
        AskList(RecommendTabKind(index));
    }

    private void BtnDesign()
    {
        if (CurPage == PageRecommend)
        {
            return;
        }
        if (!CloudConfigManager.configData.openEditFunction)
        {
            Tips.Instance.ShowFloatTips(L.G(1099));
            return;
        }
        RefreshRecommendUI();
    }

    private static void BtnDesignSelf()
    {
        // Checked before the event is logged, so a refused press leaves only the tip.
        if (!CloudConfigManager.configData.openEditFunction)
        {
            Tips.Instance.ShowFloatTips(L.G(1099));
            return;
        }
        // Template rows send the same event with their map id; "0" marks an entry that starts from
        // no template.
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("ZC_GK", new Dictionary<string, string> { ["JinRu"] = "0" });
        Util.EnterEditLvl(-1);
    }

    private void BtnSearch()
    {
        var text = inputField?.Value ?? "";
        // An empty search box acts as a reset: back to the kept tab, with its list asked for
        // again.
        if (text.Length == 0)
        {
            RefreshMainUI();
            return;
        }
        // Only digits with an optional leading sign pass: "123" searches for map 123, while "12a",
        // " 12" and "3000000000" (beyond int) do nothing and leave the shown list as it is.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var mapId))
        {
            // Has to come before the assignment, since it zeroes listAsked. It also clears the
            // list kind, so scrolling to the end of a search result asks for no next page.
            ForgetList();
            listAsked = MapEditorManager.Instance.GetSearchMapData(mapId);
        }
    }

    private void BtnMy()
    {
        if (CurPage == PageMyLevel)
        {
            return;
        }
        // ChangePage is not called here: the old page stays visible until a reply arrives, but
        // scrolling it no longer asks for more, because its page number differs from CurPage.
        CurPage = PageMyLevel;
        AskList(MapType.My);
    }

    private void BtnRank()
    {
        if (CurPage == PageRank)
        {
            return;
        }
        CurPage = PageRank;
        // Makes Classify drop numbered list replies still on their way, so none of them lands
        // while the rankings are open.
        ForgetList();
        MapEditorManager.Instance.GetEditorRank();
    }

    private void BtnBack()
    {
        // From any other page the first press returns to the lists; only a press on page 0 closes
        // the window.
        if (CurPage > PageDesign)
        {
            RefreshMainUI();
            return;
        }
        WindowManager.Instance.CloseWindow(selfName, false);
    }
}
