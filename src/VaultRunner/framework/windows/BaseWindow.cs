using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Base of every window. The window object is made once by <see cref="WindowManager"/> and lives
/// for the whole run; its displayed instance (an instantiated template) is created on the first
/// open, shown, parked or destroyed, so the window's fields survive closes and re-creations.
/// <para>Lifecycle. Create (first open): instantiate, the Awake form of the open (the common set-up:
/// SetUIObject, RegisterUIEvent, the mask of a Pop window), then show. Show: hang under the layer
/// station, activate; with an animator the open clip's length is waited in real time before
/// OnOpenWindowAnimeOver, and OnEnable, OnAddListener run at once; without one,
/// OnOpenWindowAnimeOver, OnEnable, OnAddListener. Close: OnRemoveListener, OnDisable, then the
/// close clip waited in real time (or nothing without an animator), OnCloseWindowAnimeOver, and
/// destroy (OnDestroy first) or park.</para>
/// <para>Opens and closes during a close wait: a second close runs no hook again (the listeners are
/// gone already) but a destroying one makes the pending close destroy, since the manager has already
/// forgotten the window; an open cancels the pending close and shows the window again, its mask
/// tappable as before. A close of an instance that is not active (hidden from outside) does nothing.</para>
/// </summary>
public abstract partial class BaseWindow
{
    /// <summary>Resource path of the window template.</summary>
    public string ABResName { get; set; } = "";
    public bool alwaysSet;
    public bool visible;
    public bool noMask;
    public bool disableMaskClick;
    public Routine? openCor;
    public Routine? closeCor;
    public List<Routine> coroutines = new();
    public WindowType selfType = WindowType.Work;
    public ScenesType sceneType = ScenesType.HomeScene;
    public WindowName selfName = WindowName.NullWindow;
    public WindowName parentWindow = WindowName.NullWindow;

    /// <summary>Root of the displayed instance; none while there is none.</summary>
    public Transform? transform;

    /// <summary>The dimming mask instance, if the window has one.</summary>
    public SceneObject? maskPop;

    private WindowState state;

    /// <summary>A destroying close arrived while a plain close was being waited out.</summary>
    private bool destroyRequested;

    /// <summary>Run once when the instance is destroyed.</summary>
    public Action? BaseCloseCallback { get; set; }

    public WindowState State => state;

    // -- overridable operations, in slot order --------------------------------------------------

    protected virtual void Awake() => NormalAwake();

    protected virtual void Awake<T>(T data) => NormalAwake();

    protected virtual void Awake<T, X>(T data1, X data2) => NormalAwake();

    protected virtual void Awake<T, X, Y>(T data1, X data2, Y data3) => NormalAwake();

    protected virtual void Awake<T, X, Y, Z>(T data1, X data2, Y data3, Z data4) => NormalAwake();

    protected virtual void Awake<T, X, Y, Z, N>(T data1, X data2, Y data3, Z data4, N data5) => NormalAwake();

    protected virtual void SetUIObject() => CollectWidgets();

    protected virtual void RegisterUIEvent() => RegisterDefaultWidgetEvents();

    /// <summary>Called each frame by the window manager while <see cref="visible"/> is set, with scaled time.</summary>
    public virtual void Update(float deltaTime) { }

    protected virtual void OnOpenWindowAnimeOver()
    {
        if (selfType == WindowType.Pop)
        {
            AudioManager.Instance.PlayAudioEffect("PopUp", 1.0f);
        }
    }

    protected virtual void OnEnable() => ResourceLoadOnEnable();

    protected virtual void ResourceLoadOnEnable() { }

    /// <summary>Windows register their event-bus listeners here, on every showing.</summary>
    protected virtual void OnAddListener() { }

    /// <summary>Windows remove their event-bus listeners here; the base removes the mask's click actions.</summary>
    protected virtual void OnRemoveListener() => AddMaskListener(false);

    protected virtual void OnDisable()
    {
        var runner = CoroutineManager.Instance;
        runner?.Terminate(openCor);
        openCor = null;
        runner?.Terminate(closeCor);
        closeCor = null;
        foreach (var routine in coroutines)
        {
            runner?.Terminate(routine);
        }
        coroutines.Clear();
        KillTweens();
    }

    protected virtual void OnCloseWindowAnimeOver()
    {
        if (selfType == WindowType.Pop)
        {
            AudioManager.Instance.PlayAudioEffect("PopUp", 2.0f);
        }
    }

    /// <summary>Runs the close callback, then clears it (also one the callback set while running).</summary>
    protected virtual void OnDestroy()
    {
        try
        {
            BaseCloseCallback?.Invoke();
        }
        finally
        {
            BaseCloseCallback = null;
        }
    }

    // -- opening -------------------------------------------------------------------------------

    public void Open() => OpenWith(static w => w.Awake(), bringToFront: true);

    public void Open(Action action)
    {
        switch (state)
        {
            case WindowState.None:
                if (Create(static w => w.Awake()))
                {
                    action();
                }
                break;
            case WindowState.Parked:
            case WindowState.Closing:
                ShowAgain();
                action();
                break;
        }
    }

    public void Open<T>(T data) => OpenWith(w => w.Awake(data), bringToFront: false);

    public void Open<T, X>(T data1, X data2) => OpenWith(w => w.Awake(data1, data2), bringToFront: false);

    public void Open<T, X, Y>(T data1, X data2, Y data3) => OpenWith(w => w.Awake(data1, data2, data3), bringToFront: false);

    public void Open<T, X, Y, Z>(T data1, X data2, Y data3, Z data4) => OpenWith(w => w.Awake(data1, data2, data3, data4), bringToFront: false);

    public void Open<T, X, Y, Z, N>(T data1, X data2, Y data3, Z data4, N data5) =>
        OpenWith(w => w.Awake(data1, data2, data3, data4, data5), bringToFront: false);

    /// <summary>
    /// Creates with the data, or shows a parked (or closing) instance again with the data dropped;
    /// a shown instance is brought to the front only by an open without data.
    /// </summary>
    private void OpenWith(Action<BaseWindow> awake, bool bringToFront)
    {
        switch (state)
        {
            case WindowState.None:
                Create(awake);
                break;
            case WindowState.Shown:
                if (bringToFront)
                {
                    transform!.SetAsLastSibling();
                }
                break;
            case WindowState.Parked:
            case WindowState.Closing:
                ShowAgain();
                break;
        }
    }

    private bool Create(Action<BaseWindow> awake)
    {
        if (transform is not null)
        {
            return false;
        }
        if (string.IsNullOrEmpty(ABResName))
        {
            Debugger.LogError("尚未设置ABResName！！！");
            return false;
        }
        var instance = WindowAssets.Instantiate(ABResName);
        if (instance is null)
        {
            return false;
        }
        transform = instance.Transform;
        instance.SetActive(false);
        UIRoot.SetParent(instance, false, selfType);
        awake(this);
        EnableWin();
        return true;
    }

    /// <summary>
    /// A parked instance, or one whose close is still being waited out, is shown again. The close
    /// took the mask's tap away (<see cref="OnRemoveListener"/>): it comes back with the showing.
    /// </summary>
    private void ShowAgain()
    {
        if (state == WindowState.Closing)
        {
            CoroutineManager.Instance?.Terminate(closeCor);
            closeCor = null;
            destroyRequested = false;
            SetCloseParameter(false);
        }
        if (!disableMaskClick)
        {
            AddMaskListener(false);
            AddMaskListener(true);
        }
        EnableWin();
    }

    private void EnableWin()
    {
        var root = transform!.SceneObject;
        UIRoot.SetParent(root, true, selfType);
        root.SetActive(true);
        visible = true;
        state = WindowState.Shown;
        var clips = FindClips();
        if (clips is not null)
        {
            openCor = CoroutineManager.Instance!.Run(OnPlayOpenAnimeOver(clips.OpenLength));
        }
        else
        {
            OnOpenWindowAnimeOver();
        }
        OnEnable();
        OnAddListener();
    }

    private IEnumerator OnPlayOpenAnimeOver(float waitTime)
    {
        yield return new WaitForSecondsRealtime(waitTime);
        openCor = null;
        OnOpenWindowAnimeOver();
    }

    // -- closing -------------------------------------------------------------------------------

    /// <summary>
    /// Closes a shown, active instance; does nothing when there is none or it is inactive. During a
    /// close wait only a destroy request is taken: the pending close then destroys.
    /// </summary>
    public void Close(bool isDestroy)
    {
        if (state == WindowState.Closing)
        {
            destroyRequested |= isDestroy;
            return;
        }
        if (state != WindowState.Shown || !transform!.SceneObject.ActiveSelf)
        {
            return;
        }
        OnRemoveListener();
        OnDisable();
        var clips = FindClips(forClose: true);
        if (clips is not null)
        {
            var length = clips.CloseLength;
            if (clips.HasClose)
            {
                SetCloseParameter(true);
            }
            state = WindowState.Closing;
            destroyRequested = false;
            closeCor = CoroutineManager.Instance!.Run(OnPlayCloseAnimeOver(length, isDestroy));
            return;
        }
        OnCloseWindowAnimeOver();
        OnCloseWindowStatusSet(isDestroy);
    }

    private IEnumerator OnPlayCloseAnimeOver(float waitTime, bool isDestroy)
    {
        yield return new WaitForSecondsRealtime(waitTime);
        closeCor = null;
        OnCloseWindowAnimeOver();
        OnCloseWindowStatusSet(isDestroy || destroyRequested);
    }

    private void OnCloseWindowStatusSet(bool isDestroy)
    {
        var root = transform!.SceneObject;
        if (isDestroy || !alwaysSet)
        {
            OnDestroy();
            EngineObject.Destroy(root);
            transform = null;
            maskPop = null;
            state = WindowState.None;
        }
        else
        {
            root.SetActive(false);
            UIRoot.SetParent(root, false, selfType);
            state = WindowState.Parked;
        }
        visible = false;
    }

    private void NormalAwake()
    {
        coroutines = new List<Routine>();
        ResetTweenLists();
        SetUIObject();
        RegisterUIEvent();
        if (selfType == WindowType.Pop && !noMask)
        {
            SetUIMask(true, false);
        }
    }

    public ScenesType GetScenesType() => sceneType;

    public WindowType GetWindowType() => selfType;

    public Transform? GetRoot() => transform;

    public bool GetAlwaysSet() => alwaysSet;

    public bool IsVisible() => visible;

    public WindowName GetWindowName() => selfName;
}
