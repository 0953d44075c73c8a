using System.Buffers;
using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VaultRunner.Formats;

/// <summary>
/// Reads a stream straight into the map's records, for the record layouts the writers of our files
/// use: classes with their member types, libraries, strings, single-dimension arrays of primitives,
/// strings, objects and records, lists, member references and nulls (a map member may be null; a
/// stored map is left to the decoder). It runs after
/// <see cref="NrbfRecordBudget"/> has walked, counted and bounded the whole stream and noted where
/// each record starts, so every length it allocates by has been checked against the data and the
/// read's limits. It accepts only what it understands completely and what the decoder would read to
/// the same records: anything else (another layout, a record it does not visit, a mismatch with the
/// map, a cycle, nesting over the limit) makes it decline, and the stream is left to the decoder and
/// <see cref="NrbfReader"/>, which give the answer and name the error. Single-use.
/// </summary>
internal sealed class NrbfDirectReader
{
    private const string ListItems = "_items";
    private const string ListSize = "_size";
    private const string ListVersion = "_version";

    /// <summary>Marks in <see cref="done"/> a record still being built: met again, it is a cycle.</summary>
    private static readonly object building = new();

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] data;
    private readonly NrbfTypeMap map;
    private readonly NrbfReadOptions options;
    private readonly NrbfRecordIndex index;
    private readonly object?[] done;
    private readonly Dictionary<int, Layout> layouts = [];
    private readonly Dictionary<string, NrbfShape?> names = new(StringComparer.Ordinal);
    private int depth;
    private int definitions;
    private int libraries;

    private NrbfDirectReader(byte[] data, NrbfTypeMap map, NrbfReadOptions options, NrbfRecordIndex index)
    {
        this.data = data;
        this.map = map;
        this.options = options;
        this.index = index;
        done = ArrayPool<object?>.Shared.Rent(index.Span);
        Array.Clear(done, 0, index.Span);
    }

    /// <summary>The stream's root as a <paramref name="expected"/>, or false when the stream is left to the decoder.</summary>
    public static bool TryRead(byte[] data, NrbfTypeMap map, NrbfReadOptions options, NrbfRecordIndex index, NrbfShape expected, out object? root)
    {
        root = null;
        if (!index.Usable || !BitConverter.IsLittleEndian)
        {
            return false;
        }

        var reader = new NrbfDirectReader(data, map, options, index);
        try
        {
            root = reader.ReadRoot(expected);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            root = null;
            return false;
        }
        finally
        {
            ArrayPool<object?>.Shared.Return(reader.done, clearArray: true);
        }
    }

    private object ReadRoot(NrbfShape expected)
    {
        // header: record type 0, root id, header id, version 1.0
        if (data[0] != 0 || Int32At(9) != 1 || Int32At(13) != 0)
        {
            throw Decline();
        }

        var root = Resolve(Int32At(1), expected) ?? throw Decline();

        // every record of the stream was read: none was left for the decoder alone to judge
        if (definitions != index.Definitions || libraries != index.Libraries)
        {
            throw Decline();
        }

        return root;
    }

    /// <summary>The value of the record with this id, built on first use.</summary>
    private object? Resolve(int id, NrbfShape expected)
    {
        var start = index.StartOf(id);
        if (start < 0 || data[start] == 12)
        {
            throw Decline();
        }

        var known = done[id];
        if (known != null)
        {
            return ReferenceEquals(known, building) || !Fits(known, expected) ? throw Decline() : known;
        }

        var position = start;
        return ReadDefinition(ref position, Type(ref position), expected);
    }

    private bool Fits(object value, NrbfShape expected) => expected.Kind switch
    {
        NrbfShapeKind.String => value is string,
        NrbfShapeKind.Object => value is string || map.ShapeOf(value.GetType()) is { IsReference: true },
        _ => expected.IsReference && value.GetType() == expected.Type,
    };

    /// <summary>A value in a record slot: a member not stored in line, or an array element.</summary>
    private object? ReadSlot(ref int position, NrbfShape expected)
    {
        var type = Type(ref position);
        switch (type)
        {
            case 10:
                return expected.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.Enum ? throw Decline() : null;
            case 9:
                var id = Int32(ref position);
                return expected.Kind is NrbfShapeKind.Primitive or NrbfShapeKind.Enum ? throw Decline() : Resolve(id, expected);
            case 8:
                if (expected.Kind != NrbfShapeKind.Object)
                {
                    throw Decline();
                }

                return ReadPrimitive(ref position, data[position++]);
            default:
                return ReadDefinition(ref position, type, expected);
        }
    }

    /// <summary>Reads the record of this type whose id starts at <paramref name="position"/>.</summary>
    private object? ReadDefinition(ref int position, byte type, NrbfShape expected)
    {
        var id = Int32(ref position);
        if (type == 6)
        {
            // a string's first use may come by reference, before the record that holds it is read in line
            var text = ReadString(ref position);
            if (expected.Kind is not (NrbfShapeKind.String or NrbfShapeKind.Object))
            {
                throw Decline();
            }

            if (id > 0 && done[id] is string first)
            {
                return first;
            }

            Define(id, text);
            return text;
        }

        if (id > 0 && done[id] != null)
        {
            throw Decline();
        }

        if (expected.Kind == NrbfShapeKind.Enum)
        {
            if (type is not (1 or 4 or 5))
            {
                throw Decline();
            }

            definitions++;
            return ReadEnum(ref position, type, id, expected);
        }

        Define(id, building);
        if (++depth > options.MaxDepth)
        {
            throw Decline();
        }

        var value = type switch
        {
            1 or 4 or 5 => ReadObject(ref position, type, id, expected),
            15 => ReadPrimitiveArray(ref position, expected),
            16 => ReadElements(ref position, Int32(ref position), ObjectShape(expected, map.ShapeOf(typeof(object[])))),
            17 => ReadElements(ref position, Int32(ref position), ObjectShape(expected, map.ShapeOf(typeof(string[])))),
            7 => ReadClassArray(ref position, expected),
            _ => throw Decline(),
        };
        depth--;
        if (id > 0)
        {
            done[id] = value;
        }

        return value;
    }

    private void Define(int id, object value)
    {
        definitions++;
        if (id > 0)
        {
            done[id] = value;
        }
    }

    /// <summary>The shape a record of <paramref name="stored"/> takes where <paramref name="expected"/> is declared; an object slot takes any.</summary>
    private static NrbfShape ObjectShape(NrbfShape expected, NrbfShape? stored) =>
        stored != null && (expected == stored || expected.Kind == NrbfShapeKind.Object) ? stored : throw Decline();

    private object ReadObject(ref int position, byte type, int id, NrbfShape expected)
    {
        var layout = LayoutAt(ref position, type, id);
        var shape = ObjectShape(expected, layout.Shape);
        return shape.Kind switch
        {
            NrbfShapeKind.Class => ReadClass(ref position, layout, shape),
            NrbfShapeKind.List => ReadList(ref position, layout, shape),
            _ => throw Decline(),
        };
    }

    private object ReadClass(ref int position, Layout layout, NrbfShape shape)
    {
        var fields = layout.FieldsFor(shape);
        var value = shape.Binding!.Create();
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            var code = layout.Codes[i];
            var member = code != 0 ? ReadPrimitive(ref position, code) : ReadSlot(ref position, field.Shape);
            field.Setter(value, member);
        }

        options.MembersRead?.Invoke(value, layout.MemberNames);
        return value;
    }

    private object ReadList(ref int position, Layout layout, NrbfShape shape)
    {
        if (!layout.IsList(shape))
        {
            throw Decline();
        }

        var items = (Array?)ReadSlot(ref position, shape.ItemsArray!);
        var size = Int32(ref position);
        position += 4;
        if (size < 0 || size > (items?.Length ?? 0))
        {
            throw Decline();
        }

        return items == null ? shape.Create!(0) : shape.FromArray!(items, size);
    }

    private object ReadEnum(ref int position, byte type, int id, NrbfShape expected)
    {
        var layout = LayoutAt(ref position, type, id);
        if (layout.Shape != expected || layout.MemberNames is not ["value__"] || layout.Codes[0] != expected.PrimitiveCode)
        {
            throw Decline();
        }

        return Enum.ToObject(expected.Type, ReadPrimitive(ref position, expected.PrimitiveCode));
    }

    private Array ReadPrimitiveArray(ref int position, NrbfShape expected)
    {
        var length = Int32(ref position);
        var code = data[position++];
        _ = ObjectShape(expected, NrbfPrimitive.TypeOf(code) is { } type ? map.ShapeOf(type.MakeArrayType()) : null);
        return code switch
        {
            NrbfPrimitive.Boolean => ReadBooleans(ref position, length),
            NrbfPrimitive.Byte => Primitives<byte>(ref position, length),
            NrbfPrimitive.SByte => Primitives<sbyte>(ref position, length),
            NrbfPrimitive.Int16 => Primitives<short>(ref position, length),
            NrbfPrimitive.UInt16 => Primitives<ushort>(ref position, length),
            NrbfPrimitive.Int32 => Primitives<int>(ref position, length),
            NrbfPrimitive.UInt32 => Primitives<uint>(ref position, length),
            NrbfPrimitive.Int64 => Primitives<long>(ref position, length),
            NrbfPrimitive.UInt64 => Primitives<ulong>(ref position, length),
            NrbfPrimitive.Single => Primitives<float>(ref position, length),
            NrbfPrimitive.Double => Primitives<double>(ref position, length),
            _ => throw Decline(),
        };
    }

    private T[] Primitives<T>(ref int position, int length)
        where T : unmanaged
    {
        var bytes = data.AsSpan(position, checked(length * Unsafe.SizeOf<T>()));
        var values = MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        position += bytes.Length;
        return values;
    }

    private bool[] ReadBooleans(ref int position, int length)
    {
        var bytes = data.AsSpan(position, length);
        var values = new bool[length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = bytes[i] != 0;
        }

        position += length;
        return values;
    }

    /// <summary>A single-dimension array of records (classes in the map).</summary>
    private Array ReadClassArray(ref int position, NrbfShape expected)
    {
        // one dimension, zero lower bound, of a class with its library
        if (data[position++] != 0 || Int32(ref position) != 1)
        {
            throw Decline();
        }

        var length = Int32(ref position);
        if (data[position++] != NrbfBinaryType.Class)
        {
            throw Decline();
        }

        var elementName = ReadString(ref position);
        CheckLibrary(Int32(ref position), position);
        var element = ShapeNamed(elementName);
        var shape = ObjectShape(expected, element is { Kind: NrbfShapeKind.Class } ? map.ShapeOf(element.Type.MakeArrayType()) : null);
        return ReadElements(ref position, length, shape);
    }

    /// <summary>The elements of an array of strings, objects or records, each a record of its own or a run of nulls.</summary>
    private Array ReadElements(ref int position, int length, NrbfShape shape)
    {
        if (shape.Kind is not (NrbfShapeKind.StringArray or NrbfShapeKind.ObjectArray or NrbfShapeKind.ClassArray))
        {
            throw Decline();
        }

        var element = shape.Element!;
        var values = (object?[])Array.CreateInstance(element.Type, length);
        for (var i = 0; i < values.Length;)
        {
            switch (data[position])
            {
                case 13:
                    i += data[position + 1];
                    position += 2;
                    break;
                case 14:
                    position++;
                    i += Int32(ref position);
                    break;
                default:
                    values[i++] = ReadSlot(ref position, element);
                    continue;
            }

            if (i > values.Length)
            {
                throw Decline();
            }
        }

        return values;
    }

    /// <summary>The class layout of the object record whose id starts at <paramref name="position"/>; leaves <paramref name="position"/> at its first member value.</summary>
    private Layout LayoutAt(ref int position, byte type, int id)
    {
        int start;
        Layout? layout;
        if (type == 1)
        {
            var metadata = Int32(ref position);
            if (!layouts.TryGetValue(metadata, out layout))
            {
                start = index.StartOf(metadata);
                if (start < 0 || data[start] is not (4 or 5))
                {
                    throw Decline();
                }

                var at = start + 5;
                layout = ParseLayout(ref at, data[start], start, metadata);
            }

            return layout;
        }

        start = position - 5;
        if (layouts.TryGetValue(id, out layout))
        {
            position = start + layout.HeaderLength;
            return layout;
        }

        return ParseLayout(ref position, type, start, id);
    }

    private Layout ParseLayout(ref int position, byte type, int start, int id)
    {
        if (id <= 0)
        {
            // a value nested in line: its layout is kept by id all the same, for the records that reuse it
            if (layouts.ContainsKey(id))
            {
                throw Decline();
            }
        }

        var name = ReadString(ref position);
        var count = Int32(ref position);
        var memberNames = new string[count];
        for (var i = 0; i < count; i++)
        {
            memberNames[i] = ReadString(ref position);
        }

        var kinds = data.AsSpan(position, count).ToArray();
        position += count;
        var codes = new byte[count];
        var typeNames = new string?[count];
        var arrayCodes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            switch (kinds[i])
            {
                case NrbfBinaryType.Primitive:
                    codes[i] = data[position++];
                    if (NrbfPrimitive.TypeOf(codes[i]) == null)
                    {
                        throw Decline();
                    }

                    break;
                case NrbfBinaryType.PrimitiveArray:
                    arrayCodes[i] = data[position++];
                    break;
                case NrbfBinaryType.SystemClass:
                    typeNames[i] = ReadString(ref position);
                    break;
                case NrbfBinaryType.Class:
                    typeNames[i] = ReadString(ref position);
                    CheckLibrary(Int32(ref position), start);
                    break;
                case NrbfBinaryType.String or NrbfBinaryType.Object or NrbfBinaryType.ObjectArray or NrbfBinaryType.StringArray:
                    break;
                default:
                    throw Decline();
            }
        }

        if (type == 5)
        {
            CheckLibrary(Int32(ref position), start);
        }

        var layout = new Layout(ShapeNamed(name), memberNames, kinds, codes, arrayCodes, typeNames, position - start);
        layouts.Add(id, layout);
        return layout;
    }

    /// <summary>A library a class names must be a library record read before it, with a name the decoder reads.</summary>
    private void CheckLibrary(int id, int before)
    {
        var start = index.StartOf(id);
        if (start < 0 || start >= before || data[start] != 12)
        {
            throw Decline();
        }

        if (done[id] != null)
        {
            return;
        }

        var at = start + 5;
        var name = ReadString(ref at);
        if (!AssemblyNameInfo.TryParse(name, out _))
        {
            throw Decline();
        }

        done[id] = name;
        libraries++;
    }

    /// <summary>The map's shape for a stored type name, parsed once per read.</summary>
    private NrbfShape? ShapeNamed(string name)
    {
        if (!names.TryGetValue(name, out var shape))
        {
            shape = TypeName.TryParse(name, out var typeName) ? map.Resolve(typeName) : null;
            names.Add(name, shape);
        }

        return shape;
    }

    private object ReadPrimitive(ref int position, byte code)
    {
        var at = position;
        object value = code switch
        {
            NrbfPrimitive.Boolean => data[at] != 0,
            NrbfPrimitive.Byte => data[at],
            NrbfPrimitive.SByte => (sbyte)data[at],
            NrbfPrimitive.Int16 => BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.UInt16 => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.Int32 => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.UInt32 => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.Int64 => BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.UInt64 => BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(at)),
            NrbfPrimitive.Single => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at)),
            NrbfPrimitive.Double => BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(at)),
            _ => throw Decline(),
        };
        position += code switch
        {
            NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte => 1,
            NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
            NrbfPrimitive.Int64 or NrbfPrimitive.UInt64 or NrbfPrimitive.Double => 8,
            _ => 4,
        };
        return value;
    }

    private string ReadString(ref int position)
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = data[position++];
            length |= (b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }

            if (shift >= 28)
            {
                throw Decline();
            }
        }

        if (length < 0)
        {
            throw Decline();
        }

        var text = strictUtf8.GetString(data, position, length);
        position += length;
        return text;
    }

    /// <summary>Reads a record type, passing over the libraries that precede a class in its slot.</summary>
    private byte Type(ref int position)
    {
        var type = data[position++];
        while (type == 12)
        {
            var id = Int32(ref position);
            CheckLibrary(id, position);
            ReadString(ref position);
            type = data[position++];
        }

        return type;
    }

    private int Int32(ref int position)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position, 4));
        position += 4;
        return value;
    }

    private int Int32At(int position) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position, 4));

    private static DeclinedException Decline() => new();

    /// <summary>The stream holds something this reader leaves to the decoder.</summary>
    private sealed class DeclinedException : Exception;

    /// <summary>One class record layout: its name, members, member types and where its first value starts.</summary>
    private sealed class Layout(NrbfShape? shape, string[] memberNames, byte[] kinds, byte[] codes, byte[] arrayCodes, string?[] typeNames, int headerLength)
    {
        private NrbfFieldBinding[]? fields;

        public NrbfShape? Shape { get; } = shape;

        public string[] MemberNames { get; } = memberNames;

        /// <summary>Per member, the primitive code of a value stored in line; 0 for a record slot.</summary>
        public byte[] Codes { get; } = codes;

        /// <summary>Bytes from the record's type to its first member value.</summary>
        public int HeaderLength { get; } = headerLength;

        /// <summary>
        /// Per stored member, the field it fills; the members must be exactly the class's fields (in any
        /// order), each stored in the form of its field's type.
        /// </summary>
        public NrbfFieldBinding[] FieldsFor(NrbfShape shape)
        {
            if (fields != null)
            {
                return fields;
            }

            var binding = shape.Binding!;
            if (MemberNames.Length != binding.Fields.Length)
            {
                throw Decline();
            }

            var found = new NrbfFieldBinding[MemberNames.Length];
            for (var i = 0; i < MemberNames.Length; i++)
            {
                if (!binding.TryGetField(MemberNames[i], out var field) || Array.IndexOf(found, field, 0, i) >= 0 || !Declares(i, field.Shape))
                {
                    throw Decline();
                }

                found[i] = field;
            }

            return fields = found;
        }

        public bool IsList(NrbfShape shape) =>
            MemberNames is [ListItems, ListSize, ListVersion] && Declares(0, shape.ItemsArray!)
            && Codes[1] == NrbfPrimitive.Int32 && Codes[2] == NrbfPrimitive.Int32;

        /// <summary>Whether member <paramref name="i"/> is declared in the form a value of <paramref name="shape"/> is written in.</summary>
        private bool Declares(int i, NrbfShape shape) => shape.Kind switch
        {
            NrbfShapeKind.Primitive => kinds[i] == NrbfBinaryType.Primitive && Codes[i] == shape.PrimitiveCode,
            NrbfShapeKind.String => kinds[i] == NrbfBinaryType.String,
            NrbfShapeKind.Object => kinds[i] == NrbfBinaryType.Object,
            NrbfShapeKind.StringArray => kinds[i] == NrbfBinaryType.StringArray,
            NrbfShapeKind.ObjectArray => kinds[i] == NrbfBinaryType.ObjectArray,
            NrbfShapeKind.PrimitiveArray => kinds[i] == NrbfBinaryType.PrimitiveArray && arrayCodes[i] == shape.PrimitiveCode,
            NrbfShapeKind.List or NrbfShapeKind.Dictionary => kinds[i] == NrbfBinaryType.SystemClass && typeNames[i] == shape.Name,
            NrbfShapeKind.Class or NrbfShapeKind.Enum or NrbfShapeKind.ClassArray => kinds[i] == NrbfBinaryType.Class && typeNames[i] == shape.Name,
            _ => false,
        };
    }
}
