namespace VaultRunner.Engine;

/// <summary>
/// What an overlap query reports: colliders on the mask's layers (when <see cref="UseLayerMask"/>)
/// and trigger colliders only when <see cref="UseTriggers"/>. The default filter takes every
/// layer and leaves triggers out.
/// </summary>
public struct ContactFilter
{
    [Serialized]
    public bool UseLayerMask { get; set; }

    [Serialized]

    public LayerMask LayerMask { get; set; }

    [Serialized]

    public bool UseTriggers { get; set; }

    /// <summary>Every layer, triggers included.</summary>
    public static ContactFilter NoFilter => new() { UseTriggers = true };

    public static ContactFilter ForLayers(LayerMask mask, bool useTriggers = false) =>
        new() { UseLayerMask = true, LayerMask = mask, UseTriggers = useTriggers };

    public readonly bool Accepts(int layer, bool isTrigger) =>
        (UseTriggers || !isTrigger) && (!UseLayerMask || LayerMask.Contains(layer));
}
