using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Finds a layout's widget by object name among all its descendants, inactive ones included, as
/// the shop and wheel windows and their rows look theirs up. A missing one is a layout fault: an
/// error line naming the owner and the name, and the caller goes on without it.
/// </summary>
internal static class NamedWidget
{
    public static T? Find<T>(IEnumerable<T> widgets, string name, string owner)
        where T : Component
    {
        var found = widgets.FirstOrDefault(w => w.SceneObject.Name == name);
        if (found is null)
        {
            Debugger.LogError($"{owner}: the layout has no \"{name}\"");
        }
        return found;
    }

    public static T? Find<T>(SceneObject root, string name, string owner)
        where T : Component => Find(root.GetComponentsInChildren<T>(true), name, owner);

    /// <summary>The <typeparamref name="T"/> at <paramref name="path"/> below <paramref name="root"/>; a missing one is an error line.</summary>
    public static T? At<T>(Transform root, string path, string owner)
        where T : Component => LayoutLookup.Child<T>(root, path, owner);

    /// <summary>The sprite at a resource path; a missing one is an error line and the image keeps its sprite.</summary>
    public static void SetSprite(Image? image, string path, string owner)
    {
        if (image is null)
        {
            return;
        }
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null)
        {
            Debugger.LogWarning($"{owner}: sprite \"{path}\" is missing from the packaged resources");
            return;
        }
        image.Sprite = sprite;
    }
}
