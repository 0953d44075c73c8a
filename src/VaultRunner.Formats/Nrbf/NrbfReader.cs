/*
 * Turns a decoded record graph into objects of the mapped classes. ReadRoot checks the root's
 * class and enters a recursion: ReadValue checks a raw value against the declared shape,
 * ReadReference builds each referenced record once, and the class, list, dictionary and array
 * methods call ReadValue again for their contents. The table of finished records and the depth
 * counter are shared by the whole recursion, and a failed read leaves its marks in that table, so
 * each graph needs a new reader. Data that does not fit is reported as NrbfFormatException with
 * its place in the graph.
 */
using System.Collections;
using System.Formats.Nrbf;

namespace VaultRunner.Formats;

/// <summary>
/// Maps decoded records onto the map's record classes. Every class is resolved by its stored name
/// within the closed set and every member value is checked against its field's type. A record
/// referred to more than once becomes one object; a record that refers back to itself, directly or
/// through others, is refused, as is nesting deeper than the limit. Single-use.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>
    /// Compared with the generic definition's name, so pairs of any type arguments pass; the key
    /// and value themselves are checked against the dictionary's shapes.
    /// </summary>
    private const string PairName = "System.Collections.Generic.KeyValuePair`2";

    /// <summary>Marks in <see cref="done"/> a record still being built: met again, it is a cycle.</summary>
    private static readonly object building = new();

    private readonly NrbfTypeMap map;
    private readonly NrbfReadOptions options;
    /// <summary>
    /// Holds, by record id, either the building marker or the finished object.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> done;
    /// <summary>
    /// Number of ReadReference calls now under way.
    /// </summary>
    private int depth;

    /// <summary>A reader for a stream of <paramref name="records"/> records (counted before decoding): the size of its table of records read.</summary>
    public NrbfReader(NrbfTypeMap map, NrbfReadOptions options, int records)
    {
        this.map = map;
        this.options = options;
        done = new Dictionary<SerializationRecordId, object>(records);
    }

    public object ReadRoot(SerializationRecord root, NrbfShape expected)
    {
        // An unmapped class resolves to null, which differs from the expected shape and is refused
        // here too.
        var shape = map.Resolve(root.TypeName);
        if (shape != expected)
        {
            throw new NrbfFormatException($"The root is a {root.TypeName.FullName}, not the expected {expected.Name}.");
        }

        return ReadReference(root, shape, new Where("root", null, -1));
    }

    /// <summary>
    /// Checks one raw value against the declared shape and converts it. Primitives arrive boxed,
    /// strings as string, and everything else as a record or null.
    /// </summary>
    private object? ReadValue(object? raw, NrbfShape expected, Where where)
    {
        switch (expected.Kind)
        {
            case NrbfShapeKind.Primitive:
                // The type has to match exactly, without widening: a stored short is refused for
                // an int field, as is null.
                if (raw != null && raw.GetType() == expected.Type)
                {
                    return raw;
                }

                throw Mismatch(where, expected, raw);
            case NrbfShapeKind.String:
                if (raw is null or string)
                {
                    return raw;
                }

                throw Mismatch(where, expected, raw);
            case NrbfShapeKind.Enum:
                if (raw is ClassRecord enumRecord && map.Resolve(enumRecord.TypeName) == expected)
                {
                    return ReadEnum(enumRecord, expected, where);
                }

                throw Mismatch(where, expected, raw);
            case NrbfShapeKind.Object:
                // A member declared as object says nothing about its content, so the stored data
                // picks the shape.
                return ReadObject(raw, where);
            default:
                if (raw == null)
                {
                    return null;
                }

                // The stored class has to resolve to the declared shape itself. ReadReference
                // relies on this, since it returns an already built object without checking its
                // type again.
                if (raw is SerializationRecord record && map.Resolve(record.TypeName) == expected)
                {
                    return ReadReference(record, expected, where);
                }

                throw Mismatch(where, expected, raw);
        }
    }

    private object? ReadObject(object? raw, Where where)
    {
        // A boxed primitive can arrive wrapped in a record; unwrapping it first lets the tests
        // below see the plain value.
        if (raw is PrimitiveTypeRecord primitive)
        {
            raw = primitive.Value;
        }

        if (raw is null or string || (raw is not SerializationRecord && NrbfPrimitive.CodeOf(raw.GetType()) != 0))
        {
            return raw;
        }

        // Reached by plain values outside the supported primitives, such as a decimal or a
        // DateTime, for which CodeOf gives 0.
        if (raw is not SerializationRecord record)
        {
            throw new NrbfFormatException($"{where}: a value of type {raw.GetType().Name} is not stored by this layer.");
        }

        var shape = map.Resolve(record.TypeName);
        if (shape == null)
        {
            // Skipping puts null in the value's place, and nothing beneath the record is read.
            return options.UnknownClasses == NrbfUnknownHandling.Skip
                ? null
                : throw new NrbfFormatException($"{where}: the class {record.TypeName.FullName} is not in the type map.");
        }

        // Enums are values without shared identity, so they bypass the table and the depth count.
        if (shape.Kind == NrbfShapeKind.Enum && record is ClassRecord enumRecord)
        {
            return ReadEnum(enumRecord, shape, where);
        }

        // ReadReference treats every kind it does not name as an array, so other shapes have to
        // stop here.
        if (!shape.IsReference)
        {
            throw Mismatch(where, shape, raw);
        }

        return ReadReference(record, shape, where);
    }

    private object ReadReference(SerializationRecord record, NrbfShape shape, Where where)
    {
        var id = record.Id;
        // If two members share record B, the second gets the object built for the first. If A
        // holds B and B holds A, A is met again while still marked as building, and the read
        // fails.
        if (done.TryGetValue(id, out var known))
        {
            return ReferenceEquals(known, building)
                ? throw new NrbfFormatException($"{where}: the {shape.Name} refers back to itself (a reference cycle); stored graphs are acyclic.")
                : known;
        }

        // The marker has to be in place before any content is read, or a cycle would recurse until
        // the depth limit instead of being recognised.
        done.Add(id, building);

        // The root counts as 1, so with a limit of 64 the 65th object on one path is refused. A
        // list uses two levels, its own and its _items array's; dictionary pairs use none.
        if (++depth > options.MaxDepth)
        {
            throw new NrbfFormatException($"{where}: objects nest deeper than {options.MaxDepth} levels.");
        }

        try
        {
            var value = shape.Kind switch
            {
                NrbfShapeKind.Class => ReadClass(AsClass(record, shape, where), shape),
                NrbfShapeKind.List => ReadList(AsClass(record, shape, where), shape, where),
                NrbfShapeKind.Dictionary => ReadDictionary(AsClass(record, shape, where), shape, where),
                _ => ReadArray(record as ArrayRecord ?? throw Mismatch(where, shape, record), shape, where),
            };
            // Replaces the marker, so later references find the finished object.
            done[id] = value;
            return value;
        }
        finally
        {
            depth--;
        }
    }

    private object ReadClass(ClassRecord record, NrbfShape shape)
    {
        var binding = shape.Binding!;
        var value = binding.Create();
        // Counts stored members that found a field, to reveal fields left without data.
        var matched = 0;
        foreach (var name in record.MemberNames)
        {
            if (!binding.TryGetField(name, out var field))
            {
                if (options.UnknownMembers == NrbfUnknownHandling.Error)
                {
                    throw new NrbfFormatException($"{shape.Name} has a stored member '{name}' that {binding.Type.Name} does not have.");
                }

                continue;
            }

            var member = ReadValue(record.GetRawValue(name), field.Shape, new Where(shape.Name, name, -1));
            field.Setter(value, member);
            matched++;
        }

        // With five fields and four matches, one field had no stored member. The names are worked
        // out only for the message; when unknown members are tolerated, such a field keeps what
        // Create gave it.
        if (matched != binding.Fields.Length && options.UnknownMembers == NrbfUnknownHandling.Error)
        {
            var missing = binding.MemberNames.Where(n => !record.HasMember(n));
            throw new NrbfFormatException($"{shape.Name} lacks the stored member(s) {string.Join(", ", missing)}.");
        }

        // Runs once per object, after its fields are set, and passes all stored names, including
        // those skipped above.
        options.MembersRead?.Invoke(value, record.MemberNames);

        return value;
    }

    private object ReadList(ClassRecord record, NrbfShape shape, Where where)
    {
        // _size is the number of items in use, while _items may have spare room at its end.
        if (!record.HasMember("_size") || record.GetRawValue("_size") is not int size || size < 0)
        {
            throw new NrbfFormatException($"{where}: the {shape.Name} has no valid _size.");
        }

        var items = record.HasMember("_items") ? record.GetRawValue("_items") : null;
        if (items == null)
        {
            return size == 0
                ? shape.Create!(0)
                : throw new NrbfFormatException($"{where}: the {shape.Name} has {size} items but no _items array.");
        }

        // Goes through ReadValue so that the array gets the same type, length and cycle checks as
        // any other. The result is not null because items is not.
        var array = (Array)ReadValue(items, shape.ItemsArray!, new Where(shape.Name, "_items", -1))!;
        if (array.Length < size)
        {
            throw new NrbfFormatException($"{where}: the {shape.Name} has {size} items but an _items array of {array.Length}.");
        }

        // With _size 3 and an _items array of 4, only the count of 3 marks what belongs to the
        // list.
        return shape.FromArray!(array, size);
    }

    private object ReadDictionary(ClassRecord record, NrbfShape shape, Where where)
    {
        var raw = record.HasMember("KeyValuePairs") ? record.GetRawValue("KeyValuePairs") : null;
        if (raw == null)
        {
            // Missing or null pairs mean an empty dictionary, not an error.
            return shape.Create!(0);
        }

        if (raw is not SZArrayRecord<SerializationRecord> pairs)
        {
            throw new NrbfFormatException($"{where}: the KeyValuePairs of the {shape.Name} are not an array of pairs.");
        }

        // Checked before GetArray, which allocates the whole array.
        CheckLength(pairs.Length, where);
        // Nulls are let through here so that the pair check below can report them with their
        // index.
        var elements = pairs.GetArray(allowNulls: true);
        var dictionary = (IDictionary)shape.Create!(elements.Length);
        for (var i = 0; i < elements.Length; i++)
        {
            var itemWhere = new Where(shape.Name, "KeyValuePairs", i);
            if (elements[i] is not ClassRecord pair || !pair.TypeName.IsConstructedGenericType
                || pair.TypeName.GetGenericTypeDefinition().FullName != PairName || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                throw new NrbfFormatException($"{itemWhere}: not a key-value pair.");
            }

            var key = ReadValue(pair.GetRawValue("key"), shape.Key!, itemWhere)
                ?? throw new NrbfFormatException($"{itemWhere}: a null key.");
            // Checked ahead of Add, whose own exception for a duplicate would be an
            // ArgumentException without the place in the graph.
            if (dictionary.Contains(key))
            {
                throw new NrbfFormatException($"{itemWhere}: the key {key} appears twice.");
            }

            dictionary.Add(key, ReadValue(pair.GetRawValue("value"), shape.Value!, itemWhere));
        }

        return dictionary;
    }

    private Array ReadArray(ArrayRecord record, NrbfShape shape, Where where)
    {
        if (record.Rank != 1)
        {
            throw new NrbfFormatException($"{where}: a {record.Rank}-dimensional array where {shape.Name} is declared.");
        }

        // Lengths[0] is the full element count because the rank is known to be 1; the limit
        // applies before any elements are allocated.
        CheckLength(record.Lengths[0], where);
        switch (shape.Kind)
        {
            case NrbfShapeKind.PrimitiveArray:
                return ReadPrimitiveArray(record, shape, where);
            case NrbfShapeKind.StringArray:
                return (record as SZArrayRecord<string> ?? throw Mismatch(where, shape, record)).GetArray(allowNulls: true);
        }

        var elements = (record as SZArrayRecord<SerializationRecord> ?? throw Mismatch(where, shape, record)).GetArray(allowNulls: true);
        // Created with the element's own type, so it fits the declared field. Filling it as
        // object?[] depends on array covariance, which covers reference element types only.
        var result = (object?[])Array.CreateInstance(shape.Element!.Type, elements.Length);
        for (var i = 0; i < elements.Length; i++)
        {
            // Primitive wrappers are removed because ReadValue expects plain values. The owner and
            // member are kept and the index added, so an error names the exact element.
            result[i] = ReadValue(elements[i] is PrimitiveTypeRecord primitive ? primitive.Value : elements[i], shape.Element, new Where(where.Owner, where.Member, i));
        }

        return result;
    }

    /// <summary>
    /// Turns the code known at run time into the type argument that Primitives needs.
    /// </summary>
    private static Array ReadPrimitiveArray(ArrayRecord record, NrbfShape shape, Where where) => shape.PrimitiveCode switch
    {
        NrbfPrimitive.Boolean => Primitives<bool>(record, shape, where),
        NrbfPrimitive.Byte => Primitives<byte>(record, shape, where),
        NrbfPrimitive.SByte => Primitives<sbyte>(record, shape, where),
        NrbfPrimitive.Int16 => Primitives<short>(record, shape, where),
        NrbfPrimitive.UInt16 => Primitives<ushort>(record, shape, where),
        NrbfPrimitive.Int32 => Primitives<int>(record, shape, where),
        NrbfPrimitive.UInt32 => Primitives<uint>(record, shape, where),
        NrbfPrimitive.Int64 => Primitives<long>(record, shape, where),
        NrbfPrimitive.UInt64 => Primitives<ulong>(record, shape, where),
        NrbfPrimitive.Single => Primitives<float>(record, shape, where),
        NrbfPrimitive.Double => Primitives<double>(record, shape, where),
        _ => throw Mismatch(where, shape, record),
    };

    /// <summary>
    /// The cast doubles as the element type check: an int array where long is declared gives null
    /// and so a mismatch.
    /// </summary>
    private static T[] Primitives<T>(ArrayRecord record, NrbfShape shape, Where where) =>
        (record as SZArrayRecord<T> ?? throw Mismatch(where, shape, record)).GetArray(allowNulls: false)!;

    private object ReadEnum(ClassRecord record, NrbfShape shape, Where where)
    {
        var value = record.HasMember("value__") ? record.GetRawValue("value__") : null;
        // The stored number has to be of the enum's underlying type: a long is refused for an
        // int-based enum.
        if (value == null || NrbfPrimitive.CodeOf(value.GetType()) != shape.PrimitiveCode)
        {
            throw new NrbfFormatException($"{where}: the {shape.Name} value has no value__ of its underlying type.");
        }

        // ToObject also accepts numbers without a named member, so an undefined value is kept as
        // it was stored.
        return Enum.ToObject(shape.Type, value);
    }

    private void CheckLength(int length, Where where)
    {
        // A length equal to the limit still passes.
        if (length > options.MaxArrayLength)
        {
            throw new NrbfFormatException($"{where}: an array of {length} elements, over the limit of {options.MaxArrayLength}.");
        }
    }

    private static ClassRecord AsClass(SerializationRecord record, NrbfShape shape, Where where) =>
        record as ClassRecord ?? throw Mismatch(where, shape, record);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// switch arm.
    /// </summary>
    private static NrbfFormatException Mismatch(Where where, NrbfShape expected, object? found)
    {
        var what = found switch
        {
            null => "null",
            SerializationRecord record => "a " + record.TypeName.FullName,
            _ => "a " + found.GetType().FullName,
        };
        return new NrbfFormatException($"{where}: {what} where {expected.Name} is declared.");
    }

    /// <summary>Where in the graph a value sits, for error messages; formatted only on failure.</summary>
    private readonly record struct Where(string Owner, string? Member, int Index)
    {
        public override string ToString()
        {
            // Owner "Save", member "items" and index 2 give "Save.items[2]"; index -1 leaves out
            // the brackets, and a null member leaves the owner alone.
            var text = Member == null ? Owner : Owner + "." + Member;
            return Index < 0 ? text : text + "[" + Index + "]";
        }
    }
}
