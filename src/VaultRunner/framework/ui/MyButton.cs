using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A button that reports press and release to code after the toolkit's own handling.</summary>
public class MyButton : Button
{
    public Action? OnpointerDown { get; set; }

    public Action? OnpointerUp { get; set; }

    /// <summary>The pointer of the latest press: <see cref="PointerEventData.MouseId"/> for the mouse, else the finger.</summary>
    public int PressedBy { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        PressedBy = eventData.PointerId;
        base.OnPointerDown(eventData);
        OnpointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        OnpointerUp?.Invoke();
    }
}
