namespace VaultRunner.Engine;

/// <summary>Fades, disables or lets pointer hits through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1;

    [Serialized]
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0, 1);
    }

    [Serialized]
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are not hit and do not block.</summary>
    [Serialized]
    public bool BlocksRaycasts { get; set; } = true;
}
