using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

public static partial class UIUtil
{
    /// <summary>State kept by the UI helpers: the materials by name, and the screen-lock blocker while the screen is locked.</summary>
    public static class UIUtilRestore
    {
        private sealed class State
        {
            public SceneObject? overAllImage;
            public readonly Dictionary<string, Material> matDic = new(StringComparer.Ordinal);
        }

        /// <summary>Materials loaded or made so far, by resource name; never emptied.</summary>
        public static Dictionary<string, Material> GetMatDic() => Current.matDic;

        public static void AddMatList(string name, Material material) => Current.matDic[name] = material;

        private static State Current => WorldLocal<State>.Get(static () => new State());

        public static SceneObject? GetOverAllImage() => EngineObject.IsAlive(Current.overAllImage) ? Current.overAllImage : null;

        public static void SetOverAllImage() => Current.overAllImage = null;

        public static void SetOverAllImage(SceneObject blocker) => Current.overAllImage = blocker;
    }

    /// <summary>
    /// Locks the screen with a transparent full-screen blocker that swallows every tap, or removes
    /// it. Locks are not counted: locking twice makes one blocker and one unlock removes it.
    /// </summary>
    public static void LockScreen(bool isLock)
    {
        var blocker = UIUtilRestore.GetOverAllImage();
        if (isLock == (blocker is not null))
        {
            return;
        }
        if (!isLock)
        {
            EngineObject.Destroy(blocker);
            UIUtilRestore.SetOverAllImage();
            return;
        }
        var made = SceneObject.CreateUI("OverAllImage");
        made.Transform.SetParent(LockParent(), false);
        var rt = made.RectTransform!;
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        var image = made.AddComponent<Image>();
        image.Color = Color.FromBytes(255, 255, 255, 0);
        image.RaycastTarget = true;
        UIUtilRestore.SetOverAllImage(made);
    }

    // The blocker hangs under the second-to-last child of the UI root's canvas (the tips station,
    // the last being the event system), so it covers every window.
    private static Transform? LockParent()
    {
        if (!UIRoot.IsInit)
        {
            UIRoot.Init();
        }
        var canvas = UIRoot.Canvas;
        if (canvas is null || canvas.ChildCount < 2)
        {
            Debugger.LogError("LockScreen: the UI root's canvas is missing; the blocker hangs at the scene root");
            return canvas;
        }
        return canvas.GetChild(canvas.ChildCount - 2);
    }
}
