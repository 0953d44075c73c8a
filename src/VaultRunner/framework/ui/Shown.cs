using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Shows or hides a widget's object; a widget the layout lacks (null) is left alone.</summary>
internal static class Shown
{
    public static void Set(Component? widget, bool shown) => widget?.SceneObject.SetActive(shown);
}
