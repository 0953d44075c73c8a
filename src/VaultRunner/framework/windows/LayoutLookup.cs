using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Finds what a layout (a window template, the mask, the UI root) is expected to hold. A missing
/// child or component is a packaging fault: it is logged, naming the owner and the path, and the
/// caller goes on without it, so a wrong name shows up as an error line instead of a silent no-op.
/// </summary>
internal static class LayoutLookup
{
    /// <summary>The child at <paramref name="path"/> ("Bg/Close") below <paramref name="root"/>.</summary>
    public static Transform? Child(Transform root, string path, string owner)
    {
        var child = root.Find(path);
        if (child is null)
        {
            Debugger.LogError($"{owner}: the layout has no \"{path}\"");
        }
        return child;
    }

    /// <summary>
    /// The last of <paramref name="widgets"/> named <paramref name="name"/>: where a layout carries a
    /// name twice, the later one in the layout's order is the one meant. Every window, row and
    /// wheel looks its named widgets up here.
    /// </summary>
    public static T? Named<T>(IEnumerable<T> widgets, string name, string owner)
        where T : Component
    {
        var found = widgets.LastOrDefault(w => w.SceneObject.Name == name);
        if (found is null)
        {
            Debugger.LogError($"{owner}: the layout has no \"{name}\"");
        }
        return found;
    }

    /// <summary>The last <typeparamref name="T"/> named <paramref name="name"/> among every descendant of <paramref name="root"/>, inactive ones included.</summary>
    public static T? Named<T>(SceneObject root, string name, string owner)
        where T : Component => Named(root.GetComponentsInChildren<T>(true), name, owner);

    /// <summary>The <typeparamref name="T"/> on the child at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public static T? Child<T>(Transform root, string path, string owner)
        where T : Component
    {
        var child = Child(root, path, owner);
        return child is null ? null : Component<T>(child.SceneObject, path, owner);
    }

    /// <summary>The <typeparamref name="T"/> on <paramref name="target"/>, which the layout names <paramref name="path"/>.</summary>
    public static T? Component<T>(SceneObject target, string path, string owner)
        where T : Component
    {
        var component = target.GetComponent<T>();
        if (component is null)
        {
            Debugger.LogError($"{owner}: \"{path}\" of the layout has no {typeof(T).Name}");
        }
        return component;
    }

    /// <summary>The sprite at a resource path on <paramref name="image"/>; a missing one is a warning line and the image keeps its sprite.</summary>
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
