using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>What a game shows, read on its own game thread (inside a session's Inspect).</summary>
internal static class OnScreen
{
    public static string ShotFolder(string test) => Path.Combine(AppContext.BaseDirectory, "screens", test);

    public static BaseWindow? Opened(WindowName name) =>
        WindowManager.HasInstance ? WindowManager.Instance.openedWindowDic.FirstOrDefault(w => w.selfName == name && w.visible) : null;

    public static bool Shown(WindowName name) => Opened(name) is not null;

    public static Transform? FindShown(Transform root, string name) => FindShown(root, t => t.SceneObject.Name == name);

    public static Transform? FindShown(Transform root, Func<Transform, bool> wanted)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        if (wanted(root))
        {
            return root;
        }
        foreach (var child in root.Children)
        {
            if (FindShown(child, wanted) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The widget's middle as a fraction of the screen, from the lower left; none until it shows.</summary>
    public static Vector2? CentreOf(WindowName window, string name)
    {
        // a level item is named by its level: the list's cells are recycled in any order
        Func<Transform, bool> wanted = name.StartsWith("Level ", StringComparison.Ordinal)
            ? t => t.SceneObject.Name == "Unlock" && t.Find("Index")?.SceneObject.GetComponent<Text>()?.Value == name[6..]
            : t => t.SceneObject.Name == name;
        return CentreOf(window, wanted);
    }

    /// <summary>The middle of the first shown widget of the window that is wanted, while it can take a tap.</summary>
    public static Vector2? CentreOf(WindowName window, Func<Transform, bool> wanted)
    {
        if (Opened(window)?.transform is not { } root || FindShown(root, wanted) is not RectTransform widget)
        {
            return null;
        }
        if (widget.SceneObject.GetComponent<Button>() is { Interactable: false })
        {
            return null;
        }
        return HomeShieldUp() ? null : Uncovered(widget);
    }

    /// <summary>
    /// The home window's click shield is up while a tab switches (also while the first comes in): a
    /// button of its own over the screen that takes every tap meanwhile.
    /// </summary>
    public static bool HomeShieldUp() =>
        Opened(WindowName.StickWindow)?.transform?.Find("ClickClose") is { SceneObject.ActiveInHierarchy: true };

    /// <summary>A widget's middle as a fraction of the screen, from the lower left.</summary>
    public static Vector2 Middle(RectTransform widget)
    {
        var corners = new Vector3[4];
        widget.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2 / Screen.Width, (corners[0].Y + corners[2].Y) / 2 / Screen.Height);
    }

    /// <summary>The widget's middle as a fraction of the screen, while nothing covers it there (a floating bubble, a pop-up coming in would take the tap).</summary>
    public static Vector2? Uncovered(RectTransform widget)
    {
        var corners = new Vector3[4];
        widget.GetWorldCorners(corners);
        var middle = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        if (World.Current.GetService<UIEventSystem>().Raycast(middle) is not { } hit || !Within(hit.SceneObject.Transform, widget))
        {
            return null;
        }
        return new Vector2(middle.X / Screen.Width, middle.Y / Screen.Height);
    }

    private static bool Within(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }
        return false;
    }

    public static int Gold() => PlayerCtr.Instance.CurPlayer!.Gold;

    public static string TextIn(WindowName window, string name) =>
        Opened(window)?.transform is { } root && FindShown(root, name)?.SceneObject.GetComponent<Text>() is { } text ? text.Value : "";
}
