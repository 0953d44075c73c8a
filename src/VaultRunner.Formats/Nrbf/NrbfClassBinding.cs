/*
 * Checks a record class and prepares what is needed to build and fill its objects: a factory, the
 * field bindings in order and a lookup by stored name. The constructor does all of this and throws
 * ArgumentException for a class that does not meet the rules, so a finished binding is complete.
 */
using System.Reflection;

namespace VaultRunner.Formats;

/// <summary>
/// A record class of the map: its stored members in field declaration order (public and private
/// instance fields, less those marked <see cref="NonSerializedAttribute"/>), the order the old
/// formatter stores them in.
/// </summary>
internal sealed class NrbfClassBinding
{
    private readonly Dictionary<string, NrbfFieldBinding> byName;

    public NrbfClassBinding(Type type)
    {
        Type = type;
        // The field query further down uses DeclaredOnly and returns no inherited fields, so each
        // base below object is searched here and a stored field there is refused instead of being
        // silently left out.
        for (var baseType = type.BaseType; baseType != null && baseType != typeof(object); baseType = baseType.BaseType)
        {
            if (baseType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(IsStored))
            {
                throw new ArgumentException($"{type.Name}: base class {baseType.Name} has instance fields; only fields declared on the record class itself are stored.", nameof(type));
            }
        }

        // Must come before MakeFactory, which assumes the constructor exists.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.Name} needs a parameterless constructor (it may be private).", nameof(type));
        }

        Create = NrbfAccessors.MakeFactory(type);
        // GetFields promises no order, so sorting by metadata token gives the declaration order.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(IsStored)
            .OrderBy(f => f.MetadataToken)
            .Select(f => new NrbfFieldBinding(f.GetCustomAttribute<NrbfMemberAttribute>()?.Name ?? f.Name, f))
            .ToArray();
        byName = new Dictionary<string, NrbfFieldBinding>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            // A clash can arise when NrbfMember gives one field the name of another.
            if (!byName.TryAdd(field.Name, field))
            {
                throw new ArgumentException($"{type.Name}: two fields are stored under the name '{field.Name}'.", nameof(type));
            }
        }

        // Both arrays share one order: MemberNames[i] is the stored name of Fields[i].
        Fields = fields;
        MemberNames = fields.Select(f => f.Name).ToArray();
    }

    public Type Type { get; }

    public NrbfFieldBinding[] Fields { get; }

    public string[] MemberNames { get; }

    public Func<object> Create { get; }

    private static bool IsStored(FieldInfo field) => !field.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    public bool TryGetField(string name, out NrbfFieldBinding field) => byName.TryGetValue(name, out field!);
}
