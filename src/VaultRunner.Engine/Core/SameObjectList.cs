namespace VaultRunner.Engine;

/// <summary>
/// List look-ups by identity. Engine objects compare equal to none once destroyed, so two destroyed
/// objects are "equal" to each other; the engine's own lists (roots, children, components,
/// colliders) must still find the very object they are asked about.
/// </summary>
internal static class SameObjectList
{
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    public static bool ContainsSame<T>(this List<T> list, T item) where T : class => list.IndexOfSame(item) >= 0;

    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        var i = list.IndexOfSame(item);
        if (i < 0)
        {
            return false;
        }
        list.RemoveAt(i);
        return true;
    }
}
