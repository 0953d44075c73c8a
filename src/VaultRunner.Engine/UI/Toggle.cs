namespace VaultRunner.Engine;

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> to a different value runs <see cref="OnValueChanged"/>
/// (from code as from a click); a group keeps at most one of its toggles on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark).</summary>
    [Serialized]
    public Graphic? Graphic { get; set; }

    [Serialized]
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn)
            {
                group.NotifyOn(this);
            }
        }
    }

    [Serialized]
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify)
        {
            return; // the group needs one toggle on
        }
        isOn = value;
        UpdateGraphic();
        if (value)
        {
            group?.NotifyOn(this);
        }
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected override void OnDestroy() => group?.Unregister(this);
}
