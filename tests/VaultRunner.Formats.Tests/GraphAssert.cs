/*
 * Compares two object graphs by content and fails with the path to the first difference, such as
 * root.Items[2].Name. Equal starts the recursion in Compare, which settles nulls, types and simple
 * values first, then walks maps and lists by element and other objects by field. A shared set of
 * visited pairs keeps cyclic graphs from recursing without end.
 */
using System.Collections;
using System.Reflection;

namespace VaultRunner.Formats.Tests;

/// <summary>Deep equality of record graphs: every instance field, list, map and array element.</summary>
public static class GraphAssert
{
    public static void Equal(object? expected, object? actual) => Compare(expected, actual, "root", new HashSet<(object, object)>(new PairComparer()));

    private static void Compare(object? expected, object? actual, string path, HashSet<(object, object)> seen)
    {
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }

        // Types must match exactly, which also makes the casts of the actual value below valid.
        Assert.True(expected.GetType() == actual.GetType(), $"{path}: expected a {expected.GetType()}, got a {actual.GetType()}");
        var type = expected.GetType();
        if (type.IsPrimitive || type.IsEnum || expected is string)
        {
            Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
            return;
        }

        // The pair is recorded before its contents are walked, so meeting it again, through a
        // cycle or a shared object, returns at once.
        if (!seen.Add((expected, actual)))
        {
            return;
        }

        switch (expected)
        {
            case IDictionary map:
                var other = (IDictionary)actual;
                Assert.True(map.Count == other.Count, $"{path}: expected {map.Count} entries, got {other.Count}");
                // Keys are compared as ordered lists, so two maps with equal entries in a
                // different enumeration order do not match.
                var keys = map.Keys.Cast<object>().ToList();
                Assert.Equal(keys, other.Keys.Cast<object>().ToList());
                foreach (var key in keys)
                {
                    Compare(map[key], other[key], $"{path}[{key}]", seen);
                }

                return;
            // Arrays implement IList as well and are handled here. Returning afterwards keeps
            // internal fields, such as a list's spare capacity, out of the comparison.
            case IList list:
                var actualList = (IList)actual;
                Assert.True(list.Count == actualList.Count, $"{path}: expected {list.Count} items, got {actualList.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    Compare(list[i], actualList[i], $"{path}[{i}]", seen);
                }

                return;
        }

        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            Compare(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name, seen);
        }
    }

    /// <summary>
    /// Uses object identity, because a record's own Equals could treat two distinct but equal
    /// objects as already visited and skip them.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) obj) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
