using System.Collections.Concurrent;
using System.Reflection.Metadata;

namespace VaultRunner.Formats;

/// <summary>
/// The closed set of record classes and enumerations a stream may hold, each with its stored class
/// name (and any earlier names it still reads) and the library (assembly) name written for it. Classes are bound by stored name alone:
/// the library a stream names is ignored on reading. Besides these, the map knows the system forms
/// the record fields use: the primitives, strings, <c>object</c>, single-dimension arrays of
/// primitives, strings, objects and records, <c>List&lt;T&gt;</c> of those, and
/// <c>Dictionary&lt;TKey, TValue&gt;</c> with an integer or string key.
/// </summary>
/// <remarks>
/// Register everything, then use the map; the first read or write freezes it and checks that every
/// stored field has a supported type. A frozen map may be shared between threads.
/// </remarks>
public sealed class NrbfTypeMap
{
    /// <summary>The library name the old formatter gives system types.</summary>
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private const string ListName = "System.Collections.Generic.List`1";
    private const string DictionaryName = "System.Collections.Generic.Dictionary`2";

    private readonly object gate = new();
    private readonly Dictionary<Type, NrbfShape> registered = [];
    private readonly Dictionary<string, NrbfShape> byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, NrbfShape> shapes = new();
    private readonly ConcurrentDictionary<string, NrbfShape> resolved = new(StringComparer.Ordinal);
    private volatile bool frozen;

    /// <param name="libraryName">Library name written for the classes added without one of their own.</param>
    public NrbfTypeMap(string libraryName)
    {
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        LibraryName = libraryName;
    }

    public string LibraryName { get; }

    /// <summary>Adds a record class (plain class with a parameterless constructor) or an enumeration.</summary>
    /// <param name="storedName">Stored class name; the type's full name when omitted.</param>
    /// <param name="libraryName">Library written for it; the map's when omitted.</param>
    public NrbfTypeMap Add<T>(string? storedName = null, string? libraryName = null) => Add(typeof(T), storedName, libraryName);

    /// <inheritdoc cref="Add{T}(string?, string?)"/>
    public NrbfTypeMap Add(Type type, string? storedName = null, string? libraryName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = storedName ?? type.FullName ?? type.Name;
        var library = libraryName ?? LibraryName;
        lock (gate)
        {
            if (frozen)
            {
                throw new InvalidOperationException("The type map is already in use; add every type before the first read or write.");
            }

            if (registered.ContainsKey(type))
            {
                throw new ArgumentException($"{type.Name} is already in the map.", nameof(type));
            }

            if (byName.ContainsKey(name))
            {
                throw new ArgumentException($"The stored name '{name}' is already taken.", nameof(storedName));
            }

            NrbfShape shape;
            if (type.IsEnum)
            {
                var underlying = Enum.GetUnderlyingType(type);
                shape = new NrbfShape(NrbfShapeKind.Enum, type, name, library) { PrimitiveCode = NrbfPrimitive.CodeOf(underlying) };
            }
            else if (type.IsClass && !type.IsAbstract && !type.IsArray && !type.IsGenericType && type != typeof(string)
                && type.Namespace != "System" && type.Namespace != "System.Collections.Generic")
            {
                shape = new NrbfShape(NrbfShapeKind.Class, type, name, library) { Binding = new NrbfClassBinding(type) };
            }
            else
            {
                throw new ArgumentException($"{type} cannot be a record class: it must be a concrete, non-generic class or an enumeration.", nameof(type));
            }

            registered.Add(type, shape);
            byName.Add(name, shape);
        }

        return this;
    }

    /// <summary>
    /// Reads <paramref name="storedName"/> as <typeparamref name="T"/> as well, for a name that
    /// files written earlier gave it; writing keeps the name <typeparamref name="T"/> was added with.
    /// </summary>
    public NrbfTypeMap AlsoReads<T>(string storedName)
    {
        ArgumentException.ThrowIfNullOrEmpty(storedName);
        lock (gate)
        {
            if (frozen)
            {
                throw new InvalidOperationException("The type map is already in use; add every type before the first read or write.");
            }

            if (!registered.TryGetValue(typeof(T), out var shape))
            {
                throw new ArgumentException($"{typeof(T).Name} is not in the map; add it before a second name for it.", nameof(T));
            }

            if (!byName.TryAdd(storedName, shape))
            {
                throw new ArgumentException($"The stored name '{storedName}' is already taken.", nameof(storedName));
            }
        }

        return this;
    }

    internal void Freeze()
    {
        if (frozen)
        {
            return;
        }

        lock (gate)
        {
            if (frozen)
            {
                return;
            }

            foreach (var shape in registered.Values)
            {
                shapes[shape.Type] = shape;
            }

            foreach (var shape in registered.Values)
            {
                if (shape.Binding == null)
                {
                    continue;
                }

                foreach (var field in shape.Binding.Fields)
                {
                    field.Shape = Build(field.Field.FieldType)
                        ?? throw new InvalidOperationException($"{shape.Type.Name}.{field.Field.Name}: the type {field.Field.FieldType} is not stored by this layer or not in the map.");
                }
            }

            frozen = true;
        }
    }

    /// <summary>The stored form of a CLR type, or null when the map does not store it.</summary>
    internal NrbfShape? ShapeOf(Type type) => shapes.TryGetValue(type, out var shape) ? shape : Build(type);

    /// <summary>
    /// The type a stream's type name stands for, within the closed set; null for anything else.
    /// Library names, also those of generic arguments, are ignored.
    /// </summary>
    internal NrbfShape? Resolve(TypeName typeName)
    {
        var key = typeName.FullName;
        if (resolved.TryGetValue(key, out var known))
        {
            return known;
        }

        var shape = ResolveUncached(typeName);
        if (shape != null)
        {
            resolved.TryAdd(key, shape);
        }

        return shape;
    }

    private NrbfShape? ResolveUncached(TypeName typeName)
    {
        if (typeName.IsSZArray)
        {
            var element = Resolve(typeName.GetElementType());
            return element == null ? null : ShapeOf(element.Type.MakeArrayType());
        }

        if (typeName.IsArray || typeName.IsPointer || typeName.IsByRef)
        {
            return null;
        }

        if (typeName.IsConstructedGenericType)
        {
            var definition = typeName.GetGenericTypeDefinition().FullName;
            var arguments = typeName.GetGenericArguments();
            if (definition == ListName && arguments.Length == 1 && Resolve(arguments[0]) is { } item)
            {
                return ShapeOf(typeof(List<>).MakeGenericType(item.Type));
            }

            if (definition == DictionaryName && arguments.Length == 2 && Resolve(arguments[0]) is { } key && Resolve(arguments[1]) is { } value)
            {
                return ShapeOf(typeof(Dictionary<,>).MakeGenericType(key.Type, value.Type));
            }

            return null;
        }

        var name = typeName.FullName;
        if (byName.TryGetValue(name, out var shape))
        {
            return shape;
        }

        var builtIn = name switch
        {
            "System.String" => typeof(string),
            "System.Object" => typeof(object),
            _ => NrbfPrimitive.TypeOf(name),
        };
        return builtIn == null ? null : ShapeOf(builtIn);
    }

    private NrbfShape? Build(Type type)
    {
        if (shapes.TryGetValue(type, out var known))
        {
            return known;
        }

        var shape = BuildUncached(type);
        return shape == null ? null : shapes.GetOrAdd(type, shape);
    }

    private NrbfShape? BuildUncached(Type type)
    {
        var code = NrbfPrimitive.CodeOf(type);
        if (code != 0)
        {
            return new NrbfShape(NrbfShapeKind.Primitive, type, type.FullName!, SystemLibrary) { PrimitiveCode = code };
        }

        if (type == typeof(string))
        {
            return new NrbfShape(NrbfShapeKind.String, type, "System.String", SystemLibrary);
        }

        if (type == typeof(object))
        {
            return new NrbfShape(NrbfShapeKind.Object, type, "System.Object", SystemLibrary);
        }

        if (registered.TryGetValue(type, out var record))
        {
            return record;
        }

        if (type.IsSZArray)
        {
            return BuildArray(type);
        }

        if (!type.IsConstructedGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var item = Build(arguments[0]);
            if (item == null || item.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.String or NrbfShapeKind.Object or NrbfShapeKind.Class))
            {
                return null;
            }

            return new NrbfShape(NrbfShapeKind.List, type, ListName + "[[" + item.QualifiedName + "]]", SystemLibrary)
            {
                Element = item,
                ItemsArray = Build(arguments[0].MakeArrayType()),
                Create = NrbfAccessors.ListFactory(arguments[0]),
                FromArray = NrbfAccessors.ListFromArray(arguments[0]),
            };
        }

        if (definition == typeof(Dictionary<,>))
        {
            var key = Build(arguments[0]);
            var value = Build(arguments[1]);
            if (key == null || key.Kind is not (NrbfShapeKind.Primitive or NrbfShapeKind.String) || key.Type == typeof(bool)
                || key.Type == typeof(float) || key.Type == typeof(double)
                || value == null || value.Kind is NrbfShapeKind.List or NrbfShapeKind.Dictionary)
            {
                return null;
            }

            var pairArguments = "[[" + key.QualifiedName + "],[" + value.QualifiedName + "]]";
            return new NrbfShape(NrbfShapeKind.Dictionary, type, DictionaryName + pairArguments, SystemLibrary)
            {
                Key = key,
                Value = value,
                PairName = "System.Collections.Generic.KeyValuePair`2" + pairArguments,
                ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[[" + key.QualifiedName + "]]",
                Create = NrbfAccessors.DictionaryFactory(arguments[0], arguments[1]),
            };
        }

        return null;
    }

    private NrbfShape? BuildArray(Type type)
    {
        var element = Build(type.GetElementType()!);
        if (element == null)
        {
            return null;
        }

        var name = element.Name + "[]";
        return element.Kind switch
        {
            NrbfShapeKind.Primitive => new NrbfShape(NrbfShapeKind.PrimitiveArray, type, name, SystemLibrary) { Element = element, PrimitiveCode = element.PrimitiveCode },
            NrbfShapeKind.String => new NrbfShape(NrbfShapeKind.StringArray, type, name, SystemLibrary) { Element = element },
            NrbfShapeKind.Object => new NrbfShape(NrbfShapeKind.ObjectArray, type, name, SystemLibrary) { Element = element },
            NrbfShapeKind.Class => new NrbfShape(NrbfShapeKind.ClassArray, type, name, element.Library) { Element = element },
            _ => null,
        };
    }
}
