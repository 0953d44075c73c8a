namespace VaultRunner.Engine;

/// <summary>
/// Base of the interactive widgets: tracks hover and press, and tints its target graphic by state
/// (normal, highlighted, pressed, disabled colours multiply the graphic's own colour when drawn).
/// Not interactable while <see cref="Interactable"/> is off or a canvas group above says so.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool hovered;
    private bool pressed;

    [Serialized]
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    [Serialized]
    public Graphic? TargetGraphic { get; set; }

    [Serialized]
    public Color NormalColor { get; set; } = Color.White;
    [Serialized]
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    [Serialized]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    [Serialized]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public SelectionState State => !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The tint the renderer applies to the target graphic.</summary>
    public Color StateTint => State switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData) => pressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => pressed = false;

    protected override void OnDisable()
    {
        hovered = false;
        pressed = false;
    }
}
