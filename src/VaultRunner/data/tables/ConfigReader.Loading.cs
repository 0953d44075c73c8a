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

    /// <summary>
    /// Reads and decodes the table file, then reports back exactly once. A missing, unreadable or
    /// damaged file is logged and reported all the same, with empty tables standing in, so that the
    /// start-up never waits for ever and the game runs without table rows rather than not at all.
    /// </summary>
    public sealed class ConfigReaderHelper : Behaviour
    {
#pragma warning disable IDE1006
        public PackagedFileRequest? request;
#pragma warning restore IDE1006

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
                Debugger.LogError($"静态配置表读取失败 {TablePath}: {request.Error}，使用空表");
                configData = new ConfigData();
            }
            else
            {
                try
                {
                    configData = DataFiles.ReadConfigData(request.Bytes!);
                }
                catch (InvalidDataException e)
                {
                    Debugger.LogError($"静态配置表无法解析 {TablePath}: {e.Message}，使用空表");
                    configData = new ConfigData();
                }
            }
            var callback = Current.loadFinishCallback;
            Current.loadFinishCallback = null;
            callback?.Invoke();
            yield return null;
        }
    }
}
