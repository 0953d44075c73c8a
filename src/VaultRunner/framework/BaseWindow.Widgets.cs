namespace VaultRunner;

public abstract partial class BaseWindow
{
    private void CollectWidgets() { }

    private void RegisterDefaultWidgetEvents() { }

    /// <summary>Instantiates the dimming mask under the instance root (behind the content unless <paramref name="front"/>).</summary>
    protected void SetUIMask(bool open, bool front) { }

    /// <summary>True adds the mask's close-and-destroy click; false removes every click action of the mask.</summary>
    protected void AddMaskListener(bool isAdd) { }
}
