using VaultRunner.Engine;

namespace VaultRunner;

public abstract partial class BaseWindow
{
    public const string MaskPopPath = "UI/Prefabs/CommonUI/Prefabs/Common/Mask-Pop";

    /// <summary>Colour of the dimming mask (dark blue at 70 %).</summary>
    public static readonly Color maskColor = new(0.016f, 0.027f, 0.086f, 0.7f);

    public Button[] btnList = [];
    public Image[] imgList = [];
    public Text[] textList = [];
    public Toggle[] toggleList = [];

    /// <summary>Every button, image, text and toggle below the instance root, inactive ones included.</summary>
    private void CollectWidgets()
    {
        var root = transform!.SceneObject;
        btnList = root.GetComponentsInChildren<Button>(true).ToArray();
        imgList = root.GetComponentsInChildren<Image>(true).ToArray();
        textList = root.GetComponentsInChildren<Text>(true).ToArray();
        toggleList = root.GetComponentsInChildren<Toggle>(true).ToArray();
    }

    /// <summary>
    /// The child at <paramref name="path"/> ("Bg/Close") below the instance root. A missing one is
    /// an error line naming the window and the path; the window goes on without it.
    /// </summary>
    protected Transform? FindChild(string path) => LayoutLookup.Child(InstanceRoot, path, selfName.ToString());

    /// <summary>The <typeparamref name="T"/> on the child at <paramref name="path"/>; a missing child or component is an error line.</summary>
    protected T? FindChild<T>(string path)
        where T : Component => LayoutLookup.Child<T>(InstanceRoot, path, selfName.ToString());

    /// <summary>
    /// The widget of that name among the lists <see cref="SetUIObject"/> collected (the last one
    /// where the layout carries the name twice); a missing one is an error line naming the window.
    /// </summary>
    protected T? Named<T>(IEnumerable<T> widgets, string name)
        where T : Component => LayoutLookup.Named(widgets, name, selfName.ToString());

    private Transform InstanceRoot =>
        transform ?? throw new InvalidOperationException($"{selfName} has no instance: its children are looked up from SetUIObject on");

    /// <summary>
    /// Every button clicks "BtnClick"; buttons named "Btn-Close", "Btn_Close" or "Close" close the
    /// window without destroying it, "Btn-Return" or "Return" return to <see cref="parentWindow"/>.
    /// Every toggle clicks when switched on. Names are compared exactly.
    /// </summary>
    private void RegisterDefaultWidgetEvents()
    {
        foreach (var button in btnList)
        {
            button.OnClick.AddListener(static () => AudioManager.Instance.PlayAudioEffect("BtnClick", 1));
            switch (button.SceneObject.Name)
            {
                case "Btn-Return":
                case "Return":
                    button.OnClick.AddListener(() => WindowManager.Instance.ReturnWin(selfName, parentWindow));
                    break;
                case "Btn-Close":
                case "Btn_Close":
                case "Close":
                    button.OnClick.AddListener(() => WindowManager.Instance.CloseWindow(selfName, false));
                    break;
            }
        }
        foreach (var toggle in toggleList)
        {
            toggle.OnValueChanged.AddListener(static on =>
            {
                if (on)
                {
                    AudioManager.Instance.PlayAudioEffect("BtnClick", 1);
                }
            });
        }
    }

    /// <summary>
    /// Instantiates the dimming mask under the instance root, stretched over it, behind the content
    /// (or over it with <paramref name="front"/>). Unless <see cref="disableMaskClick"/>, a tap on it
    /// closes and destroys the window.
    /// </summary>
    protected void SetUIMask(bool open, bool front)
    {
        if (!open)
        {
            return;
        }
        var mask = WindowAssets.Instantiate(MaskPopPath, transform);
        if (mask is null)
        {
            return;
        }
        maskPop = mask;
        mask.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        mask.Transform.LocalScale = System.Numerics.Vector3.One;
        var image = LayoutLookup.Component<Image>(mask, MaskPopPath, selfName.ToString());
        if (image is not null)
        {
            image.Color = maskColor;
        }
        if (front)
        {
            mask.Transform.SetAsLastSibling();
        }
        else
        {
            mask.Transform.SetAsFirstSibling();
        }
        if (mask.RectTransform is { } rect)
        {
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        if (!disableMaskClick)
        {
            AddMaskClose();
        }
    }

    /// <summary>True adds the mask's close-and-destroy click; false removes every click action of the mask.</summary>
    protected void AddMaskListener(bool isAdd)
    {
        var button = EngineObject.IsAlive(maskPop) ? maskPop!.GetComponent<Button>() : null;
        if (button is null)
        {
            return;
        }
        if (isAdd)
        {
            AddMaskClose();
        }
        else
        {
            button.OnClick.RemoveAllListeners();
        }
    }

    private void AddMaskClose()
    {
        if (maskPop is not null && LayoutLookup.Component<Button>(maskPop, MaskPopPath, selfName.ToString()) is { } button)
        {
            button.OnClick.AddListener(() => WindowManager.Instance.CloseWindow(selfName, true));
        }
    }
}
