/*
 * Looks up a highlight child once in Awake, hides it, then toggles it from the pointer press and
 * release handlers.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Shows its child "Selected" while the pointer presses the object.</summary>
public sealed class ButtonListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? select;

    protected override void Awake()
    {
        // Without that child this is null, and presses change nothing.
        select = Transform.Find("Selected")?.SceneObject;
        select?.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData) => select?.SetActive(true);

    public void OnPointerUp(PointerEventData eventData) => select?.SetActive(false);
}
