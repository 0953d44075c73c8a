using System.Reflection;

namespace VaultRunner.Formats;

/// <summary>One stored member of a record class: its stored name, field and stored form.</summary>
internal sealed class NrbfFieldBinding
{
    public NrbfFieldBinding(string name, FieldInfo field)
    {
        Name = name;
        Field = field;
        Getter = NrbfAccessors.MakeGetter(field);
        Setter = NrbfAccessors.MakeSetter(field);
    }

    public string Name { get; }

    public FieldInfo Field { get; }

    /// <summary>Set when the map is frozen, once every class it may refer to is known.</summary>
    public NrbfShape Shape { get; set; } = null!;

    public Func<object, object?> Getter { get; }

    public Action<object, object?> Setter { get; }
}
