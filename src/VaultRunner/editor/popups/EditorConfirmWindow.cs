using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A two-button question whose three texts and two actions come from its opener: the editor asks
/// whether to save before leaving, the player's maps page whether to delete a map. Open data, in
/// order: the save action, the cancel action, the upper text, the lower text, the title. The popup
/// never closes itself on a button (the actions close it when they are done); a tap on the mask
/// closes it at once and runs neither action.
/// </summary>
public sealed class EditorConfirmWindow : BaseWindow
{
    private Action? saveCallBack;
    private Action? cancelCallback;
    private string desc1 = "";
    private string desc2 = "";
    private string title = "";
    private Button? btnSave;
    private Button? btnCancel;
    private Text? textUp;
    private Text? textDown;
    private Text? textTitle;

    public EditorConfirmWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = false;
        selfName = WindowName.EditorConfirmWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void Awake<T, X, Y, Z, N>(T data1, X data2, Y data3, Z data4, N data5)
    {
        base.Awake(data1, data2, data3, data4, data5);
        saveCallBack = data1 as Action;
        cancelCallback = data2 as Action;
        desc1 = data3?.ToString() ?? "";
        desc2 = data4?.ToString() ?? "";
        title = data5?.ToString() ?? "";
    }

    /// <summary>An opening without the five values keeps no action and shows empty texts.</summary>
    protected override void Awake()
    {
        base.Awake();
        saveCallBack = null;
        cancelCallback = null;
        desc1 = desc2 = title = "";
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnSave = Named(btnList, "Button-Save");
        btnCancel = Named(btnList, "Button-Cancel");
        textUp = Named(textList, "TextUp");
        textDown = Named(textList, "TextDown");
        textTitle = Named(textList, "TextTitle");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnSave?.OnClick.AddListener(() => saveCallBack?.Invoke());
        btnCancel?.OnClick.AddListener(() => cancelCallback?.Invoke());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (textTitle is not null)
        {
            textTitle.Value = title;
        }
        if (textDown is not null)
        {
            textDown.Value = desc2;
        }
        if (textUp is not null)
        {
            textUp.Value = desc1;
        }
    }
}
