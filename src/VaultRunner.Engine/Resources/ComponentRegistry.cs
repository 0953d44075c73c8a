using System.Collections.Concurrent;
using System.Reflection;

namespace VaultRunner.Engine;

/// <summary>
/// Resolves the type names that templates and data asset files use to concrete component and
/// data asset types. Found by scanning the engine and every loaded assembly that references it
/// (plus <see cref="WorldOptions.Assemblies"/>) for non-abstract <see cref="Component"/> and
/// <see cref="DataAsset"/> subclasses; assemblies loaded later are scanned when a name is missing.
/// A type answers to its full name, to its name within its namespace ("Outer+Inner" for nested
/// types), and to its plain name while no other scanned type has the same plain name. Explicit
/// registration wins over the scan.
/// </summary>
public sealed class ComponentRegistry
{
    // reflection only: the types of an assembly do not change, so all worlds share this
    private static readonly ConcurrentDictionary<Assembly, Type[]> scanned = new();

    private static readonly Assembly engine = typeof(Component).Assembly;

    private readonly Dictionary<string, Type> explicitNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> names = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> seen = new();
    private readonly List<Assembly> extra = new();

    internal ComponentRegistry(IEnumerable<Assembly>? assemblies)
    {
        if (assemblies is not null)
        {
            extra.AddRange(assemblies);
        }
        Refresh();
    }

    /// <summary>Registers a type under its plain name and its full name.</summary>
    public void Register(Type type) => Register(type.Name, type);

    public void Register(string name, Type type)
    {
        if (!IsSerialisableKind(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component or data asset type", nameof(type));
        }
        explicitNames[name] = type;
        if (type.FullName is { } full)
        {
            explicitNames[full] = type;
        }
    }

    /// <summary>The type of a name, or null with the reason (unknown or ambiguous) in <paramref name="error"/>.</summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        if (explicitNames.TryGetValue(name, out var t))
        {
            return t;
        }
        if (!names.ContainsKey(name))
        {
            Refresh();
        }
        if (names.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }
            error = $"type name \"{name}\" is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}";
            return null;
        }
        error = $"no component or data asset type is named \"{name}\"";
        return null;
    }

    private void Refresh()
    {
        Scan(engine);
        foreach (var a in extra)
        {
            Scan(a);
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!seen.Contains(a) && !a.IsDynamic && References(a))
            {
                Scan(a);
            }
        }
    }

    private static bool References(Assembly a)
    {
        var name = engine.GetName().Name;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    private void Scan(Assembly a)
    {
        if (!seen.Add(a))
        {
            return;
        }
        foreach (var t in scanned.GetOrAdd(a, FindTypes))
        {
            Add(t.Name, t);
            if (t.FullName is { } full)
            {
                Add(full, t);
                var local = t.Namespace is { Length: > 0 } ns ? full[(ns.Length + 1)..] : full;
                if (local != t.Name)
                {
                    Add(local, t);
                }
            }
        }
    }

    private void Add(string name, Type t)
    {
        if (!names.TryGetValue(name, out var list))
        {
            names[name] = list = new List<Type>(1);
        }
        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }

    private static Type[] FindTypes(Assembly a)
    {
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is not null && IsSerialisableKind(t)).ToArray()!;
    }

    private static bool IsSerialisableKind(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t));
}
