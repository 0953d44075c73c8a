using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The remote configuration: the built-in defaults from <see cref="InitCloudConfig"/> on, replaced
/// once when the remote file has been processed. Start-up does not wait for it; its callback (which
/// starts the ad services) runs exactly once, after a failure as well.
/// </summary>
public static class CloudConfigManager
{
    /// <summary>Path of the file on the configuration host.</summary>
    public const string ConfigPath = "/ravenport/VaultRunner/Android.conf";

    private sealed class State
    {
        public CloudConfigData configData = new();
        public Action? finishCallback;
        public string configHost = "";
        public long maxConfigBytes = 4L * 1024 * 1024;
        public bool loading;
    }

    private static State Current => WorldLocal<State>.Get(static () => new State());

#pragma warning disable IDE1006 // the configuration is reached as CloudConfigManager.configData
    /// <summary>The record every reader uses; never none.</summary>
    public static CloudConfigData configData
#pragma warning restore IDE1006
    {
        get => Current.configData;
        internal set => Current.configData = value;
    }

    /// <summary>
    /// The host the file is fetched from ("http://host:port", no path), a setting of the deployment;
    /// empty means none: the defaults stand and nothing is fetched.
    /// </summary>
    public static string ConfigHost
    {
        get => Current.configHost;
        set => Current.configHost = value?.TrimEnd('/') ?? "";
    }

    /// <summary>The longest remote file, in bytes, that is read; a longer one is a failed download and the defaults stand.</summary>
    public static long MaxConfigBytes
    {
        get => Current.maxConfigBytes;
        set => Current.maxConfigBytes = value;
    }

    /// <summary>The file's address, or empty when no host is set.</summary>
    public static string ConfigUrl => ConfigHost.Length == 0 ? "" : ConfigHost + ConfigPath;

    /// <summary>Whether the remote file has been asked for and not processed yet.</summary>
    public static bool IsLoading => Current.loading;

    /// <summary>Start-up step 4: stores the callback and creates the loader object.</summary>
    public static void InitCloudConfig(Action? callback)
    {
        Current.finishCallback = callback;
        var holder = new SceneObject("LoadCloudConfigPlugin") { DontDestroyOnLoad = true };
        holder.AddComponent<LoadCloudConfigPlugin>();
    }

    /// <summary>
    /// The loader: fetches the file once (no time-out, no retry), installs what it holds, runs the
    /// callback and removes its object. A download error, a file for an older app and a document that
    /// cannot be read all leave the defaults standing and still run the callback.
    /// </summary>
    public sealed class LoadCloudConfigPlugin : Behaviour
    {
        public string configUrl = "";

        protected override void Awake()
        {
            configUrl = ConfigUrl;
            configData = new CloudConfigData();
            if (configUrl.Length == 0)
            {
                Finish();
                return;
            }
            Current.loading = true;
            StartRoutine(Load());
        }

        private IEnumerator Load()
        {
            var request = WebRequest.Get(configUrl).WithBodyLimit(MaxConfigBytes).Send();
            while (!request.IsDone)
            {
                yield return new WaitForEndOfFrame();
            }
            if (!request.IsSuccess)
            {
                Debugger.Log("加载有错误，使用预设配置，执行下一步");
                Done();
                yield break;
            }
            var outcome = CloudConfigDocument.Process(request.Text, GlobalConfig.Version, static ids => ThirdSdk.ThirdAdCore.AdIdDic = ids, Debugger.LogError, Debugger.LogWarning, out var read, out var error);
            switch (outcome)
            {
                case CloudConfigDocument.Outcome.Read:
                    configData = read!;
                    Debugger.Log("加载无错误，完成加载，执行下一步");
                    break;
                case CloudConfigDocument.Outcome.OlderVersion:
                    configData = read!;
                    break;
                default:
                    // Reported, not waited on: the defaults stand and start-up's ad services still start.
                    Debugger.LogError("远程配置无法解析，使用预设配置: " + error);
                    break;
            }
            Done();
        }

        private void Done()
        {
            Current.loading = false;
            Finish();
            Destroy(SceneObject);
        }
    }

    /// <summary>Runs the stored callback once and forgets it.</summary>
    internal static void Finish()
    {
        var callback = Current.finishCallback;
        Current.finishCallback = null;
        callback?.Invoke();
    }
}
