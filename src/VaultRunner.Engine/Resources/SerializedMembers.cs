using System.Collections.Concurrent;
using System.Reflection;

namespace VaultRunner.Engine;

/// <summary>
/// Which members of a component, data asset or plain data class are its serialised state:
/// <list type="bullet">
/// <item>public instance fields that are neither readonly, const nor marked [NonSerialized];</item>
/// <item>non-public instance fields marked <see cref="SerializedAttribute"/> (on an auto-property's
/// backing field the property's name is used);</item>
/// <item>properties of any visibility marked <see cref="SerializedAttribute"/> that have a getter and a setter.</item>
/// </list>
/// Members of base classes come first; the engine's own bases (Component, Behaviour, EngineObject)
/// contribute nothing. The table is reflection-only, built once per type and shared by all threads.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> cache = new();

    public static IReadOnlyList<SerializedMember> Of(Type type) => cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        var members = Of(type);
        foreach (var m in members)
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        foreach (var m in members)
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return m;
            }
        }
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(Transform))
            {
                break;
            }
            chain.Add(t);
        }
        chain.Reverse();
        var list = new List<SerializedMember>();
        var names = new HashSet<string>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }
                var marked = f.IsDefined(typeof(SerializedAttribute));
                if (!f.IsPublic && !marked)
                {
                    continue;
                }
                var name = f.Name;
                if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                {
                    name = name[1..name.IndexOf('>')];
                }
                if (names.Add(name))
                {
                    list.Add(new SerializedMember(name, f));
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.IsDefined(typeof(SerializedAttribute)) && p.GetMethod is not null && p.SetMethod is not null && p.GetIndexParameters().Length == 0 && names.Add(p.Name))
                {
                    list.Add(new SerializedMember(p));
                }
            }
        }
        return list.ToArray();
    }
}
