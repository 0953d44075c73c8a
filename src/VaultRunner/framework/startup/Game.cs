using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The start-up sequence. Five load steps each start one piece of work and wait for its report:
/// the static tables (0), the first level batch (1), the platform login (2), the local and cloud
/// save (3), the run-wide managers with the UI root (4). A loading bar grows by 0.03 a frame while
/// it stands at or below a quarter per step reached; at 1 (after step 4, never before its 34th
/// turn) the loading screen goes and the home window opens. A report that comes twice, or out of
/// turn, is logged and ignored: the steps only go forward, once each.
/// </summary>
public sealed class Game : SceneSingleton<Game>
{
    public const float BarIncrement = 0.03f;

    private SceneObject? loadingUI;

    /// <summary>The version label of the loading screen.</summary>
    public Text? version;

    /// <summary>The loading bar.</summary>
    public Slider? progress;

    /// <summary>The age-notice panel; no part of the loading screen, so the end of loading leaves it be.</summary>
    public SceneObject? ageTips;

    public Button? closeAgeTips;
    public Button? openAgeTips;

    /// <summary>The platform login button: hidden at start-up and never used.</summary>
    public Button? loginButton;

    /// <summary>The last load step reached, 0 to 4.</summary>
    public int loadStep;

    private float progressValue;
    private int barTurns;

    /// <summary>The loading bar's value, 0 to 1.</summary>
    public float Progress => progressValue;

    /// <summary>How many turns the loading bar has taken.</summary>
    public int BarTurns => barTurns;

    protected override void Awake()
    {
        base.Awake();
        GameConfigSet();
        BindLoadingScreen();
    }

    public void GameConfigSet()
    {
        Time.TargetFrameRate = 60;
        GlobalConfig.ResLoadWay = ResLoadType.Resources;
    }

    private void BindLoadingScreen()
    {
        loadingUI = Transform.Find("LoadingUI")?.SceneObject;
        version = Transform.Find("LoadingUI/Version")?.GetComponent<Text>();
        progress = Transform.Find("LoadingUI/Slider")?.GetComponent<Slider>();
        openAgeTips = Transform.Find("LoadingUI/BtnAgeTips")?.GetComponent<Button>();
        loginButton = Transform.Find("LoadingUI/BtnLogin")?.GetComponent<Button>();
        ageTips = Transform.Find("AgeTips")?.SceneObject;
        closeAgeTips = Transform.Find("AgeTips/Bg/Close")?.GetComponent<Button>();
        if (version is not null)
        {
            version.Value = "Ver:" + GlobalConfig.Version;
        }
        openAgeTips?.SceneObject.SetActive(true);
        closeAgeTips?.OnClick.AddListener(() => ageTips?.SetActive(false));
        openAgeTips?.OnClick.AddListener(() => ageTips?.SetActive(true));
    }

    public void EnterGame()
    {
        loginButton?.SceneObject.SetActive(false);
        loadStep = 0;
        SetProgress(0);
        StartRoutine(LoadingBar());
        ConfigReader.LoadConfigData(ConfigDataLoaded);
    }

    private void ConfigDataLoaded()
    {
        if (!Advance(1, nameof(ConfigDataLoaded)))
        {
            return;
        }
        StartRoutine(MapReader.LoadMapData(false, 5, LoadMapCompleteCallback, 5));
    }

    public void LoadMapCompleteCallback()
    {
        if (!Advance(2, nameof(LoadMapCompleteCallback)))
        {
            return;
        }
        ConfigDataReload();
        AccountManager.Instance.Init();
        AccountManager.Instance.LoginPlatform(LoginCallback);
    }

    public void LoginCallback()
    {
        if (!Advance(3, nameof(LoginCallback)))
        {
            return;
        }
        PlayerDataSave();
        AccountManager.Instance.CheckSave(LoadSaveCallback);
    }

    public void LoadSaveCallback()
    {
        if (!Advance(4, nameof(LoadSaveCallback)))
        {
            return;
        }
        InitGameDataManagers();
        ThirdSdk.ThirdSdkLog.SendEventLog("LoadingStart", string.Empty);
    }

    /// <summary>Step 2: every language row, in table order.</summary>
    public void ConfigDataReload() => LanguageConfigModel.RegisterAll(ConfigReader.configData?.Table_Language ?? []);

    /// <summary>Step 3: the local save (a new player when there is none), then the language and the autosave.</summary>
    public static void PlayerDataSave()
    {
        GameSave.Init(static () =>
        {
            PlayerCtr.Instance.Init();
            L.Init();
        });
        GameSave.RegisterData(PlayerCtr.Instance);
        GameSave.LoadUserData();
    }

    /// <summary>
    /// Step 4, after any cloud save: the run store, the daily reset, the UI root and the tips, then
    /// the remote configuration, whose report (whenever it comes) starts the ad services.
    /// </summary>
    public void InitGameDataManagers()
    {
        TempStoreManager.Instance.Init();
        DailyManager.Instance.Init();
        UIRoot.Init();
        Tips.Instance.Init();
        CloudConfigManager.InitCloudConfig(static () =>
        {
            AdSdkHelper.AdSdkInit();
            ThirdSdk.ThirdAdCore.Init(string.Empty);
        });
    }

    public void InitGridAd() { }

    /// <summary>Start-up cannot go on: the loading screen stays, showing why; the bar stops where it is.</summary>
    public void ShowLoadFailure(string message)
    {
        var line = Transform.Find("LoadingUI/Message")?.GetComponent<Text>();
        if (line is not null)
        {
            line.Value = message;
            line.SceneObject.SetActive(true);
        }
    }

    private bool Advance(int step, string report)
    {
        if (loadStep != step - 1)
        {
            Debugger.LogError($"{report}: report out of turn at load step {loadStep}, ignored");
            return false;
        }
        loadStep = step;
        return true;
    }

    private void SetProgress(float value)
    {
        progressValue = Math.Clamp(value, 0f, 1f);
        if (progress is not null)
        {
            progress.Value = progressValue;
        }
    }

    /// <summary>The bar's next value: grows while at or below a quarter per step reached.</summary>
    public static float NextBarValue(float value, int loadStep)
    {
        var limit = loadStep * 25 / 100f;
        return value <= limit ? Math.Clamp(value + BarIncrement, 0f, 1f) : value;
    }

    private IEnumerator LoadingBar()
    {
        while (true)
        {
            barTurns++;
            SetProgress(NextBarValue(progressValue, loadStep));
            if (progressValue >= 1)
            {
                loadingUI?.SetActive(false);
                WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
                ThirdSdk.ThirdSdkLog.SendEventLog("LoadingFinish", string.Empty);
                ThirdSdk.ThirdSdkLog.SendEventLog("StartGame", string.Empty);
                yield break;
            }
            yield return null;
        }
    }
}
