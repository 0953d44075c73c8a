namespace VaultRunner;

/// <summary>Events the data subsystem sends to named receivers.</summary>
internal static class DataEvents
{
    // The skin rows of the skin window; that window's subsystem declares the class. Until it exists
    // no listener can be registered under it, so there is nobody to tell.
    private static readonly Type? skinItem = typeof(DataEvents).Assembly.GetType("VaultRunner.SkinItem");

    /// <summary>801 to the skin rows: an item count or the owned skins changed.</summary>
    public static void SkinItemChanged()
    {
        if (skinItem is not null)
        {
            EventCenter.Broadcast(GameEventType.SKIN_ITEM_CHANGE, [skinItem]);
        }
    }
}
