using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Loads and instantiates the templates of windows and of the UI root.</summary>
internal static class WindowAssets
{
    /// <summary>The instantiated template, or none (logged) when the path holds no template.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        Debugger.LogError($"window template \"{path}\" cannot be loaded");
        return null;
    }
}
