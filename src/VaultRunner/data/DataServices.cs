namespace VaultRunner;

/// <summary>
/// What the data subsystem asks of the backend and platform services (cloud upload, ads, analytics,
/// the ad-unit table), as per-world hand-over points. Until those services plug themselves in, the
/// stand-ins here answer: uploads dropped with a log line, ads and analytics ignored. Window and tip
/// requests go to the framework; tests may watch them here.
/// </summary>
public sealed class DataServices
{
    public static DataServices Current => WorldLocal<DataServices>.Get(static () => new DataServices());

    /// <summary><c>AccountManager.UploadServerSave</c>: posts the Base64 cloud save when logged in.</summary>
    public Action<string> UploadServerSave { get; set; } = static _ => Debugger.Log("未登录，云存档不上传");

    /// <summary><c>AdSdkHelper.ShowNativeInterAd</c>; its answer is not used.</summary>
    public Action ShowNativeInterAd { get; set; } = static () => { };

    /// <summary><c>ThirdSdkLog.SendEventLogDirectly</c>: an analytics event with its parameters.</summary>
    public Action<string, Dictionary<string, string>> SendEvent { get; set; } = static (_, _) => { };

    /// <summary><c>ThirdSdk.ThirdAdCore.AdIdDic</c> replaced by the remote configuration's ad-unit table.</summary>
    public Action<Dictionary<int, string>> SetAdIdDic { get; set; } = static _ => { };

    /// <summary><c>WindowManager.OpenWindow</c> with one data value.</summary>
    public Action<WindowName, bool> OpenWindow { get; set; } = static (name, data) => WindowManager.Instance.OpenWindow(name, data);

    /// <summary><c>Tips.ShowFloatTips</c>.</summary>
    public Action<string> ShowFloatTips { get; set; } = static text => Tips.Instance.ShowFloatTips(text);
}
