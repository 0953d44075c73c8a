using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Picks a window's widgets by object name from the lists <see cref="BaseWindow.SetUIObject"/> collected.</summary>
internal static class WidgetNames
{
    /// <summary>The last widget of that name (layouts keep names unique); a missing one is an error line naming the window.</summary>
    public static T? Named<T>(this BaseWindow window, IEnumerable<T> widgets, string name)
        where T : Component
    {
        var found = widgets.LastOrDefault(w => w.SceneObject.Name == name);
        if (found is null)
        {
            Debugger.LogError($"{window.selfName}: the layout has no \"{name}\"");
        }
        return found;
    }
}
