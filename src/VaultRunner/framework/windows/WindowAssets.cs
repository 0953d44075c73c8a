using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Loads and instantiates the templates of windows, the mask and the UI root.</summary>
internal static class WindowAssets
{
    /// <summary>
    /// A live copy of the template at <paramref name="path"/>, under <paramref name="parent"/> keeping
    /// its local placement, or none when the packaged resources hold no such template (a packaging
    /// fault: it is logged, and the open it served does nothing further).
    /// </summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template is null)
        {
            Debugger.LogError($"window template \"{path}\" is missing from the packaged resources");
            return null;
        }
        return EngineObject.Instantiate(template, parent, false);
    }
}
