using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>What a game has started by the time its first window opens, for the window tests' worlds.</summary>
internal static class StartedGame
{
    /// <summary>
    /// The routine runner, the packaged tables (changed by <paramref name="tables"/>, when given)
    /// and their texts, the run's store, a new player, the language and the UI root.
    /// </summary>
    public static void Boot(World world, Action<ConfigData>? tables = null)
    {
        CoroutineManager.Initialize();
        var data = DataFiles.ReadConfigData(File.ReadAllBytes(world.App.PackagedDataPath + ConfigReader.TablePath));
        tables?.Invoke(data);
        ConfigReader.configData = data;
        LanguageConfigModel.RegisterAll(data.Table_Language);
        TempStoreManager.Instance.Init();
        PlayerCtr.Instance.Init();
        L.Init();
        UIRoot.Init();
    }
}
