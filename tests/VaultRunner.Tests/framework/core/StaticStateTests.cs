/*
 * Reflects over the engine's and the game's assemblies and reports static fields that worlds on
 * different threads could change under each other. Fault judges one field, first by its modifiers,
 * then by its declared type, and last by the value it holds; IsImmutable does the type check and
 * recurses through fields. Exceptions live in the allowed table, and a separate test fails when an
 * entry no longer matches a field. The nested Probe supplies one field per case, so that the
 * checker itself is tested.
 */
using System.Collections;
using System.Collections.Frozen;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using VaultRunner.Engine;

namespace VaultRunner.Tests;

/// <summary>
/// Every game thread runs its own world, so the engine and the game keep no state that one world
/// could change under another: a static field is per thread ([ThreadStatic], or the game's
/// WorldLocal slots) or holds a value that cannot change.
/// </summary>
public class StaticStateTests
{
    // Shared on purpose; each entry says why sharing between worlds is sound.
    private static readonly Dictionary<string, string> allowed = new()
    {
        ["VaultRunner.Engine.Behaviour.hookMasks"] = "thread-safe cache of which frame hooks a type overrides: a fact about the type",
        ["VaultRunner.Engine.ComponentRegistry.scanned"] = "thread-safe cache of the component types an assembly declares: a fact about the assembly",
        ["VaultRunner.Engine.SerializedMembers.cache"] = "thread-safe cache of the members a type serialises: a fact about the type",
        ["VaultRunner.Engine.HostChannel.receivers"] = "thread-safe cache of the method a component type receives a host message with: a fact about the type",
    };

    /// <summary>
    /// Passes a type name for each assembly, which the test maps back to the assembly: World stands
    /// for the engine, the other name for the game.
    /// </summary>
    public static TheoryData<string> Assemblies() => new(nameof(World), nameof(GameBoot));

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoStaticFieldIsSharedMutableState(string assemblyOf)
    {
        var assembly = assemblyOf == nameof(World) ? typeof(World).Assembly : typeof(GameBoot).Assembly;
        var faults = new List<string>();
        foreach (var type in assembly.GetTypes().Where(t => !IsCompilerGenerated(t)))
        {
            // DeclaredOnly keeps each field under the type that declares it, so the name built
            // below matches the keys of the allowed table.
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var name = $"{type.FullName}.{field.Name}";
                if (!allowed.ContainsKey(name) && Fault(type, field) is { } fault)
                {
                    faults.Add($"{name}: {fault}");
                }
            }
        }
        // Faults are gathered first and reported together, so one run lists every offending field.
        Assert.True(faults.Count == 0, "static state shared between game threads (make it [ThreadStatic], a WorldLocal slot, or immutable):\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Renaming or removing an allowed field fails here, so a dead entry cannot later excuse a new
    /// field that happens to take the same name.
    /// </summary>
    [Fact]
    public void EveryAllowedFieldStillExists()
    {
        var fields = new[] { typeof(World).Assembly, typeof(GameBoot).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => $"{t.FullName}.{f.Name}"))
            .ToHashSet();
        var stale = allowed.Keys.Where(k => !fields.Contains(k)).ToList();
        Assert.Empty(stale);
    }

    /// <summary>
    /// The second argument is a part of the expected fault text, or null where the field must pass;
    /// auto-properties are looked up by their backing field's name.
    /// </summary>
    [Theory]
    [InlineData(nameof(Probe.counter), "writable")]
    [InlineData(nameof(Probe.table), "of mutable type")]
    [InlineData(nameof(Probe.cast), "holds a mutable")]
    [InlineData("<Auto>k__BackingField", "writable")]
    [InlineData(nameof(Probe.text), null)]
    [InlineData(nameof(Probe.frozen), null)]
    [InlineData(nameof(Probe.wrapped), null)]
    [InlineData(nameof(Probe.literal), null)]
    [InlineData("<Listed>k__BackingField", null)]
    [InlineData(nameof(Probe.perThread), null)]
    [InlineData(nameof(Probe.holder), "of mutable type")]
    [InlineData(nameof(Probe.point), null)]
    public void TellsSharedStateFromValuesThatCannotChange(string field, string? fault)
    {
        var info = typeof(Probe).GetField(field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;
        var found = Fault(typeof(Probe), info);
        if (fault is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(fault, found);
        }
    }

    /// <summary>
    /// Returns null when the field may be shared between threads, otherwise the reason it may not;
    /// the checks go from cheapest to the one that reads the value.
    /// </summary>
    private static string? Fault(Type type, FieldInfo field)
    {
        // Constants cannot change and thread-static fields are not shared, so a thread-static
        // field may be writable.
        if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
        {
            return null;
        }
        if (!field.IsInitOnly)
        {
            return "writable static field";
        }
        if (!IsImmutable(field.FieldType, []))
        {
            return $"read-only field of mutable type {field.FieldType.Name}";
        }
        // an interface or base type may hide a mutable object that a cast gives back
        if (field.FieldType.IsValueType || field.FieldType.IsSealed || type.ContainsGenericParameters)
        {
            // A value type or sealed class has no subclass to hide, so the declared type settled
            // it; a field of an open generic type has no value to read.
            return null;
        }
        // Reading the value runs the type's static initialiser if it has not run yet. For
        // Probe.cast the declared IReadOnlyList<int> passes above, but the value is a List<int>,
        // so it is reported here.
        var value = field.GetValue(null);
        return value is null || IsImmutable(value.GetType(), []) ? null : $"read-only field holds a mutable {value.GetType().Name}";
    }

    /// <summary>
    /// Judges by type alone; seen carries the types already visited through the recursion, and each
    /// outer call starts with an empty set.
    /// </summary>
    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        // StringBuilder and Random must be refused by name, since the check on foreign assemblies
        // below would let them through.
        if (type.IsArray || typeof(StringBuilder).IsAssignableFrom(type) || typeof(Random).IsAssignableFrom(type))
        {
            return false;
        }
        // A type met again counts as immutable, which ends cycles such as a class with a field of
        // its own type; this hides nothing, because a failure on the first visit already makes the
        // whole answer false. String is accepted here, before the collection test, because it is
        // enumerable too.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || !seen.Add(type))
        {
            return true;
        }
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            // Collections pass only if listed here, compared by generic definition, so List<int>
            // fails whatever it holds; element types are not examined.
            var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
            return definition.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen"
                || definition == typeof(ReadOnlyCollection<>)
                || definition == typeof(ReadOnlyDictionary<,>)
                || definition == typeof(ReadOnlySet<>)
                || (definition.IsInterface && definition.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
                || definition == typeof(IEnumerable<>)
                // what a collection expression makes for a read-only interface
                || (IsCompilerGenerated(definition) && definition.Name.Contains("ReadOnly", StringComparison.Ordinal));
        }
        // the engine's and the game's own types: every field, down the hierarchy, fixed and immutable
        if (type.Assembly != typeof(World).Assembly && type.Assembly != typeof(GameBoot).Assembly && type.Assembly != typeof(Probe).Assembly)
        {
            // Other types from outside these three assemblies are accepted unexamined, such as the
            // tuple in Probe.point.
            return true;
        }
        // Climbs the base types one by one because GetFields on a derived type does not return
        // private fields declared by its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct's own fields may be writable, since a read-only static field holding it
                // cannot be changed in place; their types must still be immutable. Class fields
                // must be read-only as well.
                if ((!f.IsInitOnly && !type.IsValueType) || !IsImmutable(f.FieldType, seen))
                {
                    return false;
                }
            }
        }
        return true;
    }

    // lambda caches, display classes, state machines, fixed data; auto-property fields are checked
    private static bool IsCompilerGenerated(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<');

#pragma warning disable CS0649, IDE0044, IDE1006 // the probe's fields are the cases
    /// <summary>
    /// A new case needs both a field here and an InlineData row above with the fault it should
    /// give.
    /// </summary>
    private static class Probe
    {
        public static int counter;
        public static readonly List<int> table = [];
        public static readonly IReadOnlyList<int> cast = new List<int>();
        public static readonly string text = "";
        public static readonly FrozenSet<int> frozen = FrozenSet<int>.Empty;
        /// <summary>
        /// AsReadOnly wraps the dictionary in a ReadOnlyDictionary, so both the declared interface
        /// and the actual value pass.
        /// </summary>
        public static readonly IReadOnlyDictionary<int, int> wrapped = new Dictionary<int, int>().AsReadOnly();
        public const int literal = 1;
        public static readonly Holder holder = new();
        public static readonly (int X, int Y) point = (1, 2);

        [ThreadStatic]
        public static int perThread;

        public static int Auto { get; set; }

        public static IReadOnlyList<int> Listed { get; } = [1, 2];
    }

    /// <summary>
    /// The setter leaves a writable backing field, which makes the type mutable even though
    /// Probe.holder itself is read-only.
    /// </summary>
    private sealed class Holder
    {
        public int Count { get; set; }
    }
#pragma warning restore CS0649, IDE0044, IDE1006
}
