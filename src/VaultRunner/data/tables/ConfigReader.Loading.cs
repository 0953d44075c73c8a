using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// Loading "/ConfigJsons/game.bin" from the packaged data folder.
public static partial class ConfigReader
{
    /// <summary>The table file inside the packaged data folder.</summary>
    public const string TablePath = "/ConfigJsons/game.bin";

    /// <summary>Stores the callback and starts the load; start-up calls it once, as its first step.</summary>
    public static void LoadConfigData(NoParamCallback loadFinishCallback)
    {
        Current.loadFinishCallback = loadFinishCallback;
        var holder = new SceneObject("LoadConfigInstance") { DontDestroyOnLoad = true };
        holder.AddComponent<ConfigReaderHelper>();
    }

    /// <summary>What the loading screen shows when start-up cannot go on without the tables.</summary>
    public const string LoadFailureMessage = "游戏数据文件缺失或已损坏，无法启动。\n请重新安装游戏。\nThe game's data file is missing or damaged.\nPlease reinstall the game.";

    /// <summary>
    /// Reads and decodes the table file, checks it by the rules the content builder checks, then
    /// reports back once. The game cannot run without its tables: a missing, unreadable, damaged or
    /// inconsistent file is logged, the loading screen says so, and no report comes, so that start-up
    /// stops before any player record is made or saved.
    /// </summary>
    public sealed class ConfigReaderHelper : Behaviour
    {
        public PackagedFileRequest? request;

        protected override void Awake() => StartRoutine(Load());

        private IEnumerator Load()
        {
            request = PackagedFileRequest.Get(World.App.PackagedDataPath + TablePath);
            yield return null;
            while (!request.IsDone)
            {
                yield return new WaitForEndOfFrame();
            }
            if (request.Error is not null)
            {
                Fail($"静态配置表读取失败 {TablePath}: {request.Error}");
                yield break;
            }
            try
            {
                configData = DataFiles.ReadConfigData(request.Bytes!);
            }
            catch (InvalidDataException e)
            {
                Fail($"静态配置表无法解析 {TablePath}: {e.Message}");
                yield break;
            }
            var callback = Current.loadFinishCallback;
            Current.loadFinishCallback = null;
            callback?.Invoke();
            yield return null;
        }

        private static void Fail(string error)
        {
            Debugger.LogError(error + "，无法启动");
            Current.loadFinishCallback = null;
            if (Game.HasInstance)
            {
                Game.Instance.ShowLoadFailure(LoadFailureMessage);
            }
        }
    }
}
