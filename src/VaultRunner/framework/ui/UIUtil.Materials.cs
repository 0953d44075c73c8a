using VaultRunner.Engine;

namespace VaultRunner;

// The material operations: greying widgets and buttons, and materials by name.
public static partial class UIUtil
{
    /// <summary>Makes and stores materials under a name.</summary>
    public static class UIUtilCtr
    {
        /// <summary>The material stored under <paramref name="name"/>, else the one loaded from that resource path and stored; null (with an error line) when there is none.</summary>
        public static Material? AddMat(string name)
        {
            if (UIUtilRestore.GetMatDic().TryGetValue(name, out var known))
            {
                return known;
            }
            var loaded = Resources.Load<Material>(name);
            if (loaded is null)
            {
                Debugger.LogError($"the material \"{name}\" is missing from the packaged resources");
                return null;
            }
            // a copy, so that setting its properties leaves the loaded asset as it is
            var material = new Material(loaded);
            UIUtilRestore.AddMatList(name, material);
            return material;
        }

        /// <summary>The material stored under <paramref name="name"/>, else a new one of that shader stored under the name.</summary>
        public static Material AddMat(string name, string shader)
        {
            if (UIUtilRestore.GetMatDic().TryGetValue(name, out var known))
            {
                return known;
            }
            var material = new Material(shader) { Name = name };
            UIUtilRestore.AddMatList(name, material);
            return material;
        }
    }

    /// <summary>Grey: the widget takes the material at <see cref="greyMatPath"/> with "_Saturation" 0; not grey: no material.</summary>
    public static void SetGrey(Graphic? widget, bool grey)
    {
        if (widget is null)
        {
            return;
        }
        if (!grey)
        {
            widget.Material = null;
            return;
        }
        var material = UIUtilCtr.AddMat(greyMatPath);
        material?.SetFloat(Material.SaturationProperty, 0);
        widget.Material = material;
    }

    public static void SetGrey(Image? image, bool grey) => SetGrey((Graphic?)image, grey);

    public static void SetGrey(Text? text, bool grey) => SetGrey((Graphic?)text, grey);

    /// <summary>Greys every active image below <paramref name="root"/> (itself included) whose object is not named <paramref name="except"/>.</summary>
    public static void SetChildrensGrey(SceneObject? root, string except = "") => SetChildrensGrey(root, [except]);

    public static void SetChildrensGrey(SceneObject? root, IReadOnlyCollection<string> except) => SetChildrensGrey(root, except, true);

    public static void SetChildrensGrey(Image? root) => SetChildrensGrey(root?.SceneObject, []);

    private static void SetChildrensGrey(SceneObject? root, IReadOnlyCollection<string> except, bool grey)
    {
        if (root is null)
        {
            return;
        }
        foreach (var image in root.GetComponentsInChildren<Image>(false))
        {
            if (!except.Contains(image.SceneObject.Name))
            {
                SetGrey(image, grey);
            }
        }
    }

    /// <summary>A disabled button's images (but those named <paramref name="except"/>) are greyed and it takes no clicks; an enabled one is drawn and clicked as usual.</summary>
    public static void SetButtonEnable(SceneObject? button, bool enable, string except = "")
    {
        if (button is null)
        {
            return;
        }
        SetChildrensGrey(button, [except], !enable);
        if (button.GetComponent<Button>() is { } b)
        {
            b.Interactable = enable;
        }
    }

    /// <summary>The image takes the material stored or loaded under <paramref name="name"/>.</summary>
    public static void SetMaterial(Image? image, string name)
    {
        if (image is not null)
        {
            image.Material = UIUtilCtr.AddMat(name);
        }
    }
}
