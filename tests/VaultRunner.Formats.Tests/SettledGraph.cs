using System.Collections;
using System.Reflection;

namespace VaultRunner.Formats.Tests;

/// <summary>
/// Brings a graph into the form in which the old formatter's stream is fully determined by the
/// graph's values, so that it can be compared with ours byte for byte. Two things the old formatter
/// writes depend on how the objects were made or on its own numbering, not on their values: a list's
/// spare capacity and change counter (a list is replaced by a copy made from its items: exact
/// length, counter 0, as ours writes it), and strings (it stores one per reference, ours one per
/// value, and it spends an id on every repeated reference but one to the object just referred to:
/// a repeated value gets a suffix). A graph that shares an object other than a string is refused,
/// for the same numbering.
/// </summary>
public static class SettledGraph
{
    public static T Of<T>(T graph)
        where T : class => (T)new Settler().Settle(graph);

    private sealed class Settler
    {
        private readonly HashSet<string> texts = new(StringComparer.Ordinal);
        private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

        public object Settle(object value)
        {
            if (value is string text)
            {
                var unique = text;
                for (var n = 2; !texts.Add(unique); n++)
                {
                    unique = text + "#" + n;
                }

                return unique;
            }

            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum)
            {
                return value;
            }

            if (!seen.Add(value))
            {
                throw new InvalidOperationException($"a {type.Name} is shared; the old formatter's numbering of repeated references is not compared");
            }

            switch (value)
            {
                case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                    SettleItems(list);
                    return Activator.CreateInstance(type, list)!;
                case IList array:
                    SettleItems(array);
                    return value;
                case IDictionary map:
                    foreach (var key in map.Keys.Cast<object>().ToList())
                    {
                        if (key is string name && !texts.Add(name))
                        {
                            throw new InvalidOperationException($"the map key \"{name}\" repeats a text of the graph");
                        }

                        if (map[key] is { } item)
                        {
                            map[key] = Settle(item);
                        }
                    }

                    return value;
            }

            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!field.FieldType.IsValueType && field.GetValue(value) is { } member)
                {
                    field.SetValue(value, Settle(member));
                }
            }

            return value;
        }

        private void SettleItems(IList items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i] is { } item)
                {
                    items[i] = Settle(item);
                }
            }
        }
    }
}
