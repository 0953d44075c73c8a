namespace VaultRunner.Formats;

/// <summary>
/// The stored form of one CLR type: its record kind, its stored full name (no library) and the
/// library it belongs to. Built once per type by <see cref="NrbfTypeMap"/> and shared by reader
/// and writer.
/// </summary>
internal sealed class NrbfShape
{
    public NrbfShape(NrbfShapeKind kind, Type type, string name, string library)
    {
        Kind = kind;
        Type = type;
        Name = name;
        Library = library;
        QualifiedName = name + ", " + library;
    }

    public NrbfShapeKind Kind { get; }

    public Type Type { get; }

    /// <summary>Full type name as stored, for example <c>PrefabMapData</c> or
    /// <c>System.Collections.Generic.List`1[[PrefabMapData, VaultRunner]]</c>.</summary>
    public string Name { get; }

    /// <summary>Library (assembly) name; <see cref="NrbfTypeMap.SystemLibrary"/> for system types.</summary>
    public string Library { get; }

    /// <summary>Name and library, the form a generic argument takes inside a type name.</summary>
    public string QualifiedName { get; }

    /// <summary>Primitive code of a primitive, of a primitive array's element, or of an enum's underlying type.</summary>
    public byte PrimitiveCode { get; init; }

    /// <summary>Element of an array, item of a list.</summary>
    public NrbfShape? Element { get; init; }

    /// <summary>The <c>T[]</c> a list keeps its items in.</summary>
    public NrbfShape? ItemsArray { get; init; }

    public NrbfShape? Key { get; init; }

    public NrbfShape? Value { get; init; }

    /// <summary>Stored name of a map's <c>KeyValuePair</c> record.</summary>
    public string? PairName { get; init; }

    /// <summary>Stored name of the comparer record a map refers to.</summary>
    public string? ComparerName { get; init; }

    public NrbfClassBinding? Binding { get; init; }

    /// <summary>Creates an empty list or map with the given capacity.</summary>
    public Func<int, object>? Create { get; init; }

    /// <summary>Builds a list from the first n items of an array of its item type.</summary>
    public Func<Array, int, object>? FromArray { get; init; }

    /// <summary>Written as its own record and referred to by id (classes, lists, maps, arrays).</summary>
    public bool IsReference => Kind is NrbfShapeKind.Class or NrbfShapeKind.List or NrbfShapeKind.Dictionary
        or NrbfShapeKind.PrimitiveArray or NrbfShapeKind.StringArray or NrbfShapeKind.ObjectArray or NrbfShapeKind.ClassArray;

    public override string ToString() => Name;
}
