using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VaultRunner;

/// <summary>
/// A copy of the save graph as it stands, taken on the game thread for the save's worker to encode
/// while the game goes on, and the test of whether two such copies encode the same. The records,
/// lists and maps are copied (the player record is small: a few hundred level results, the
/// wheel, skins and upgrades); a map's thumbnail bytes and its list of layers are shared, not
/// copied, as they are never changed once a map is made (the editor and the community browser
/// make a new record, list and thumbnail for every map they store), and they are nearly all of a
/// big save. So a copy costs the same small time whatever the maps' size, and two copies are
/// compared by their shared parts' identity.
/// </summary>
internal static class SaveSnapshot
{
    /// <summary>A copy of <paramref name="live"/> that encodes to the same bytes as it does now.</summary>
    public static GameSave.SaveData Take(GameSave.SaveData live) =>
        (GameSave.SaveData)Copy(live, new Walk())!;

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> encode to the same bytes: the same values in the same order, the same sharing.</summary>
    public static bool Same(GameSave.SaveData a, GameSave.SaveData b) => Same(a, b, new Walk());

    /// <summary>One copy or comparison: the objects met so far (with their copy or their counterpart) and the stored fields of each record class met.</summary>
    private sealed class Walk
    {
        private readonly Dictionary<Type, FieldInfo[]> fields = new();

        public Dictionary<object, object> Met { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>The fields the save stores of a record class: its own instance fields, less those marked not to be stored.</summary>
        public FieldInfo[] StoredFields(Type type)
        {
            if (!fields.TryGetValue(type, out var stored))
            {
                stored = SaveFile.StoredFields(type);
                fields[type] = stored;
            }
            return stored;
        }
    }

    /// <summary>Values kept by reference: a map's thumbnail and its layers, never changed once the map is made.</summary>
    private static bool IsShared(object value) => value is byte[] or List<TilemapData>;

    private static object? Copy(object? value, Walk walk)
    {
        if (value is null || value is string || value.GetType().IsValueType || IsShared(value))
        {
            return value;
        }
        var copies = walk.Met;
        if (copies.TryGetValue(value, out var made))
        {
            return made;
        }
        switch (value)
        {
            case Array array:
                var arrayCopy = (Array)array.Clone();
                copies[value] = arrayCopy;
                return arrayCopy;
            case IDictionary map:
                var mapCopy = (IDictionary)Activator.CreateInstance(value.GetType(), map.Count)!;
                copies[value] = mapCopy;
                var pairs = map.GetEnumerator();
                while (pairs.MoveNext())
                {
                    mapCopy.Add(pairs.Key, Copy(pairs.Value, walk));
                }
                return mapCopy;
            case IList list:
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                copies[value] = listCopy;
                foreach (var item in list)
                {
                    listCopy.Add(Copy(item, walk));
                }
                return listCopy;
        }
        // a record: its stored fields, without running a constructor (the player controller's would register it)
        var record = RuntimeHelpers.GetUninitializedObject(value.GetType());
        copies[value] = record;
        foreach (var field in walk.StoredFields(value.GetType()))
        {
            field.SetValue(record, Copy(field.GetValue(value), walk));
        }
        return record;
    }

    private static bool Same(object? a, object? b, Walk walk)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }
        if (a.GetType() != b.GetType())
        {
            return false;
        }
        if (a is string || a.GetType().IsValueType)
        {
            return a.Equals(b);
        }
        if (IsShared(a))
        {
            return ReferenceEquals(a, b);
        }
        var paired = walk.Met;
        if (paired.TryGetValue(a, out var pairedWith))
        {
            return ReferenceEquals(pairedWith, b);
        }
        paired[a] = b;
        switch (a)
        {
            case Array x:
                var y = (Array)b;
                if (x.Length != y.Length)
                {
                    return false;
                }
                for (var i = 0; i < x.Length; i++)
                {
                    if (!Same(x.GetValue(i), y.GetValue(i), walk))
                    {
                        return false;
                    }
                }
                return true;
            case IDictionary x:
                var other = (IDictionary)b;
                if (x.Count != other.Count)
                {
                    return false;
                }
                // in order: the stored form lists the pairs as the map enumerates them
                var left = x.GetEnumerator();
                var right = other.GetEnumerator();
                while (left.MoveNext() && right.MoveNext())
                {
                    if (!Same(left.Key, right.Key, walk) || !Same(left.Value, right.Value, walk))
                    {
                        return false;
                    }
                }
                return true;
            case IList x:
                var list = (IList)b;
                if (x.Count != list.Count)
                {
                    return false;
                }
                for (var i = 0; i < x.Count; i++)
                {
                    if (!Same(x[i], list[i], walk))
                    {
                        return false;
                    }
                }
                return true;
        }
        foreach (var field in walk.StoredFields(a.GetType()))
        {
            if (!Same(field.GetValue(a), field.GetValue(b), walk))
            {
                return false;
            }
        }
        return true;
    }
}
