using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The row templates of the shop tabs, loaded when a tab is created.</summary>
internal static class ShopRows
{
    /// <summary>The template at <paramref name="path"/>; a missing one is an error line and the tab shows no rows.</summary>
    public static SceneObject? LoadTemplate(string path, WindowName owner)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template is null)
        {
            Debugger.LogError($"{owner}: the row template \"{path}\" is missing from the packaged resources");
        }
        return template;
    }
}
