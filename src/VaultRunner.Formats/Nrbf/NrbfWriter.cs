/*
 * Turns an object graph into NRBF records by draining a work queue instead of recursing.
 * WriteGraph gives the root an id, and WritePending then writes one queued record at a time.
 * WriteMember puts primitives, enumerations and first-seen strings in place, while other objects
 * leave only a reference and join the queue through WriteReference. Ids come from one counter, and
 * dictionaries remember which objects, strings, libraries and class layouts already have one.
 * Bytes go out in call order, so a library has to be ensured before the record that names it is
 * begun. This state is not reset, so an instance serves one WriteGraph call.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.InteropServices;

namespace VaultRunner.Formats;

/// <summary>
/// Writes one object graph in the layout of the old binary formatter: a header, then the root and
/// every object it reaches in first-reference order (breadth first), each reference type once and
/// referred to by id. Strings equal by value are written once. Enumerations and the key-value
/// pairs of maps are value types and nest inline with negative ids, as the old formatter does.
/// Libraries are written just before the first record that names them. Single-use.
/// </summary>
internal sealed class NrbfWriter
{
    private const string ItemsMember = "_items";
    /// <summary>
    /// The order must match the order in which WriteList writes the member types and values, since
    /// the stream pairs names with values by position alone.
    /// </summary>
    private static readonly string[] listMembers = [ItemsMember, "_size", "_version"];
    /// <summary>
    /// KeyValuePairs has to stay last: WriteDictionary slices off the first three names for an
    /// empty map.
    /// </summary>
    private static readonly string[] dictionaryMembers = ["Version", "Comparer", "HashSize", "KeyValuePairs"];
    private static readonly string[] pairMembers = ["key", "value"];
    private static readonly string[] enumMembers = ["value__"];

    private readonly NrbfTypeMap map;
    private readonly NrbfOutput output;
    /// <summary>
    /// Compares by reference, so two records whose Equals says they are equal still get separate
    /// ids, and a shared object keeps a single one.
    /// </summary>
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the shape of the key type, so a Dictionary&lt;string, int&gt; and a
    /// Dictionary&lt;string, string&gt; in one graph refer to the same comparer record.
    /// </summary>
    private readonly Dictionary<NrbfShape, int> comparerIds = [];
    /// <summary>
    /// Maps a layout to the id of the first record written with it. Variant separates layouts that
    /// share a shape: 0 for classes, lists and enumerations, 1 for the pairs of a map, 3 or 4 for a
    /// map with that many members.
    /// </summary>
    private readonly Dictionary<(NrbfShape Shape, int Variant), int> metadataIds = [];
    private readonly Queue<Pending> queue = new();
    /// <summary>
    /// Next unused id, shared by objects, strings, libraries, comparers and, negated, by inline
    /// values. Because they draw on one counter, no two records have ids of the same magnitude.
    /// </summary>
    private int nextId = 1;
    /// <summary>
    /// Nulls met in the current array but not yet written. It must be back at 0 before any other
    /// record starts, which the FlushNulls calls in WriteArray see to.
    /// </summary>
    private int nullRun;

    /// <summary>
    /// WriteClass relies on the field shapes that NrbfTypeMap.Freeze fills in, and nothing here
    /// calls Freeze, so the map must be frozen before WriteGraph runs.
    /// </summary>
    public NrbfWriter(NrbfTypeMap map, NrbfOutput output)
    {
        this.map = map;
        this.output = output;
    }

    /// <summary>
    /// Tells apart the records that come from one value: a list is queued once as Object for its
    /// class record and once as ListItems for its elements, and a non-empty map likewise as
    /// DictionaryPairs.
    /// </summary>
    private enum PendingKind
    {
        Object,
        ListItems,
        DictionaryPairs,
        Comparer,
    }

    public void WriteGraph(object graph)
    {
        var shape = map.ShapeOf(graph.GetType());
        if (shape == null || !shape.IsReference)
        {
            throw new InvalidOperationException($"The root {graph.GetType()} is not a record class, list, map or array of the type map.");
        }

        // Registering the root before anything is written lets a member that points back to it
        // find id 1 instead of queueing it again.
        var rootId = nextId++;
        objectIds.Add(graph, rootId);
        // The header carries the root id, a header id of -1 and the format version 1.0.
        output.WriteByte((byte)SerializationRecordType.SerializedStreamHeader);
        output.WriteInt32(rootId);
        output.WriteInt32(-1);
        output.WriteInt32(1);
        output.WriteInt32(0);
        queue.Enqueue(new Pending(graph, rootId, shape, PendingKind.Object));
        // Writing a record can enqueue more, so the loop ends only when no reachable object is
        // left. Depth of nesting costs queue entries, not stack. The graph must not change
        // meanwhile, because counts and references written earlier describe records still waiting
        // here.
        while (queue.TryDequeue(out var pending))
        {
            WritePending(pending);
        }

        output.WriteByte((byte)SerializationRecordType.MessageEnd);
    }

    private void WritePending(Pending pending)
    {
        switch (pending.Kind)
        {
            case PendingKind.ListItems:
                // The value is the list itself, and the id is the one WriteList reserved for its
                // items array.
                var list = (IList)pending.Value;
                WriteArray(list, list.Count, pending.Id, pending.Shape.ItemsArray!);
                break;
            case PendingKind.DictionaryPairs:
                WritePairs((IDictionary)pending.Value, pending.Id, pending.Shape);
                break;
            case PendingKind.Comparer:
                // The default comparer of an integer or string key has no fields.
                output.WriteByte((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
                // Zero members means that no names, types or values follow. The layout is not
                // entered in metadataIds, because comparerIds already limits each key shape to one
                // such record.
                output.WriteInt32(pending.Id);
                output.WriteString(pending.Shape.ComparerName!);
                output.WriteInt32(0);
                break;
            default:
                switch (pending.Shape.Kind)
                {
                    case NrbfShapeKind.Class:
                        WriteClass(pending.Value, pending.Id, pending.Shape);
                        break;
                    case NrbfShapeKind.List:
                        WriteList((IList)pending.Value, pending.Id, pending.Shape);
                        break;
                    case NrbfShapeKind.Dictionary:
                        WriteDictionary((IDictionary)pending.Value, pending.Id, pending.Shape);
                        break;
                    default:
                        var array = (Array)pending.Value;
                        WriteArray(array, array.Length, pending.Id, pending.Shape);
                        break;
                }

                break;
        }
    }

    private void WriteClass(object value, int id, NrbfShape shape)
    {
        var binding = shape.Binding!;
        var libraryId = EnsureLibrary(shape.Library);
        // WriteAdditionalInfo only looks library ids up, so each library a field type names must
        // have its record by now. Writing one later would put its bytes in the middle of the
        // member type list.
        foreach (var field in binding.Fields)
        {
            EnsureLibraryOf(field.Shape);
        }

        if (WriteClassStart(id, shape, 0, binding.MemberNames, false))
        {
            // The format wants the type bytes of all members first and their additional info
            // afterwards, hence two passes over the same fields instead of one.
            foreach (var field in binding.Fields)
            {
                WriteMemberType(field.Shape);
            }

            foreach (var field in binding.Fields)
            {
                WriteAdditionalInfo(field.Shape);
            }

            output.WriteInt32(libraryId);
        }

        foreach (var field in binding.Fields)
        {
            WriteMember(field.Shape, field.Getter(value), binding, field);
        }
    }

    private void WriteList(IList list, int id, NrbfShape shape)
    {
        // Only a list of records needs a library here; its items array is then a class array that
        // names one in the member info.
        EnsureLibraryOf(shape.ItemsArray!);
        if (WriteClassStart(id, shape, 0, listMembers, true))
        {
            WriteMemberType(shape.ItemsArray!);
            output.WriteByte(NrbfBinaryType.Primitive);
            output.WriteByte(NrbfBinaryType.Primitive);
            WriteAdditionalInfo(shape.ItemsArray!);
            output.WriteByte(NrbfPrimitive.Int32);
            output.WriteByte(NrbfPrimitive.Int32);
        }

        // The items array is written exactly as long as the list; readers accept a longer one.
        var itemsId = nextId++;
        // The items array has no CLR object of its own to look up in objectIds, so the list is
        // queued a second time under the fresh id. An empty list also gets an items array, of
        // length 0.
        queue.Enqueue(new Pending(list, itemsId, shape, PendingKind.ListItems));
        WriteReferenceId(itemsId);
        output.WriteInt32(list.Count);
        output.WriteInt32(0);
    }

    private void WriteDictionary(IDictionary dictionary, int id, NrbfShape shape)
    {
        var count = dictionary.Count;
        // An empty map leaves out KeyValuePairs. The member count doubles as the layout variant,
        // so empty and filled maps of one type never share metadata: the first of each writes a
        // full record, and later ones refer to the one with the same members.
        var memberCount = count == 0 ? 3 : 4;
        if (WriteClassStart(id, shape, memberCount, dictionaryMembers.AsSpan(0, memberCount), true))
        {
            output.WriteByte(NrbfBinaryType.Primitive);
            output.WriteByte(NrbfBinaryType.SystemClass);
            output.WriteByte(NrbfBinaryType.Primitive);
            if (count > 0)
            {
                output.WriteByte(NrbfBinaryType.SystemClass);
            }

            output.WriteByte(NrbfPrimitive.Int32);
            output.WriteString(shape.ComparerName!);
            output.WriteByte(NrbfPrimitive.Int32);
            if (count > 0)
            {
                output.WriteString(shape.PairName + "[]");
            }
        }

        // Version counts the additions a fresh map needed; HashSize is the bucket count it would have.
        output.WriteInt32(count);
        if (!comparerIds.TryGetValue(shape.Key!, out var comparerId))
        {
            comparerId = nextId++;
            comparerIds.Add(shape.Key!, comparerId);
            // The shape fills the value slot only because Pending needs one; the comparer record
            // is written from the shape's ComparerName alone.
            queue.Enqueue(new Pending(shape, comparerId, shape, PendingKind.Comparer));
        }

        WriteReferenceId(comparerId);
        output.WriteInt32(count == 0 ? 0 : HashSize(count));
        if (count > 0)
        {
            var pairsId = nextId++;
            queue.Enqueue(new Pending(dictionary, pairsId, shape, PendingKind.DictionaryPairs));
            WriteReferenceId(pairsId);
        }
    }

    private void WritePairs(IDictionary dictionary, int id, NrbfShape shape)
    {
        // The pairs nest inside the array record, so libraries their types name are written before
        // it begins. Keys are primitives or strings, which leaves the value type as the only one
        // that can need it.
        EnsureLibraryOf(shape.Key!);
        EnsureLibraryOf(shape.Value!);
        output.WriteByte((byte)SerializationRecordType.BinaryArray);
        output.WriteInt32(id);
        output.WriteByte(NrbfBinaryType.SingleArray);
        output.WriteInt32(1);
        output.WriteInt32(dictionary.Count);
        output.WriteByte(NrbfBinaryType.SystemClass);
        output.WriteString(shape.PairName!);
        var enumerator = dictionary.GetEnumerator();
        while (enumerator.MoveNext())
        {
            // Takes the next number and negates it: with nextId at 9 the pair gets -9 and nextId
            // becomes 10. If this is the first pair of its type, later pairs name -9 as their
            // metadata id.
            var pairId = -nextId++;
            if (WriteClassStart(pairId, shape, 1, pairMembers, true))
            {
                WriteMemberType(shape.Key!);
                WriteMemberType(shape.Value!);
                WriteAdditionalInfo(shape.Key!);
                WriteAdditionalInfo(shape.Value!);
            }

            WriteMember(shape.Key!, enumerator.Key, null, null);
            WriteMember(shape.Value!, enumerator.Value, null, null);
        }
    }

    /// <summary>
    /// Writes an array, or the elements of a list as one. The shape is that of the array, and items
    /// must hold exactly count elements.
    /// </summary>
    private void WriteArray(IList items, int count, int id, NrbfShape shape)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.PrimitiveArray:
                output.WriteByte((byte)SerializationRecordType.ArraySinglePrimitive);
                output.WriteInt32(id);
                output.WriteInt32(count);
                output.WriteByte(shape.PrimitiveCode);
                // Elements follow as raw values without a record each. They cannot be null, so the
                // null handling below is skipped.
                WritePrimitiveElements(items, shape.PrimitiveCode);
                return;
            case NrbfShapeKind.StringArray:
                output.WriteByte((byte)SerializationRecordType.ArraySingleString);
                output.WriteInt32(id);
                output.WriteInt32(count);
                break;
            case NrbfShapeKind.ObjectArray:
                output.WriteByte((byte)SerializationRecordType.ArraySingleObject);
                output.WriteInt32(id);
                output.WriteInt32(count);
                break;
            default:
                // Reached for arrays of records. The library goes first, since its id is part of
                // the array record.
                var libraryId = EnsureLibrary(shape.Library);
                output.WriteByte((byte)SerializationRecordType.BinaryArray);
                output.WriteInt32(id);
                output.WriteByte(NrbfBinaryType.SingleArray);
                output.WriteInt32(1);
                output.WriteInt32(count);
                output.WriteByte(NrbfBinaryType.Class);
                output.WriteString(shape.Element!.Name);
                output.WriteInt32(libraryId);
                break;
        }

        var element = shape.Element!;
        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            if (item == null)
            {
                // Nulls are counted and written as a run. For [null, null, a, null] the output is
                // one run record of 2, the reference to a, then a single ObjectNull.
                nullRun++;
                continue;
            }

            FlushNulls();
            WriteMember(element, item, null, null);
        }

        // Writes nulls at the end of the array; without this the count would leak into the next
        // array and this one would be short.
        FlushNulls();
    }

    /// <summary>
    /// Writes one value where a member or element of the given declared shape is expected. The
    /// owner and field serve only the error text and are null for elements.
    /// </summary>
    private void WriteMember(NrbfShape shape, object? value, NrbfClassBinding? owner, NrbfFieldBinding? field)
    {
        switch (shape.Kind)
        {
            case NrbfShapeKind.Primitive:
                // No type code is written, because the declared type already stands in the class
                // metadata; a reader would take an extra byte for data.
                WritePrimitive(shape.PrimitiveCode, value!);
                return;
            case NrbfShapeKind.Enum:
                WriteEnum(shape, value!);
                return;
            case NrbfShapeKind.String:
                if (value == null)
                {
                    output.WriteByte((byte)SerializationRecordType.ObjectNull);
                }
                else
                {
                    WriteStringValue((string)value);
                }

                return;
            case NrbfShapeKind.Object:
                WriteObjectValue(value, owner, field);
                return;
            default:
                if (value == null)
                {
                    output.WriteByte((byte)SerializationRecordType.ObjectNull);
                    return;
                }

                // A subclass instance is refused too: the match is on the exact runtime type, so
                // that the queued record has the shape the member declares.
                if (value.GetType() != shape.Type)
                {
                    throw new InvalidOperationException($"{Where(owner, field)}: a {value.GetType()} where {shape.Type} is declared; only the declared type is stored.");
                }

                WriteReference(value, shape);
                return;
        }
    }

    private void WriteObjectValue(object? value, NrbfClassBinding? owner, NrbfFieldBinding? field)
    {
        if (value == null)
        {
            output.WriteByte((byte)SerializationRecordType.ObjectNull);
            return;
        }

        if (value is string text)
        {
            WriteStringValue(text);
            return;
        }

        var type = value.GetType();
        var code = NrbfPrimitive.CodeOf(type);
        if (code != 0)
        {
            // An object slot declares no type, so a boxed primitive carries its own code before
            // the value, unlike in a member declared as a primitive.
            output.WriteByte((byte)SerializationRecordType.MemberPrimitiveTyped);
            output.WriteByte(code);
            WritePrimitive(code, value);
            return;
        }

        var shape = map.ShapeOf(type);
        if (shape == null || !shape.IsReference)
        {
            throw new InvalidOperationException($"{Where(owner, field)}: {type} is not stored by this layer or not in the type map.");
        }

        WriteReference(value, shape);
    }

    private void WriteReference(object value, NrbfShape shape)
    {
        // The id is recorded before the object is written, so cycles and shared objects end in the
        // same id. The reference usually precedes the record it points to.
        if (!objectIds.TryGetValue(value, out var id))
        {
            id = nextId++;
            objectIds.Add(value, id);
            queue.Enqueue(new Pending(value, id, shape, PendingKind.Object));
        }

        WriteReferenceId(id);
    }

    private void WriteReferenceId(int id)
    {
        output.WriteByte((byte)SerializationRecordType.MemberReference);
        output.WriteInt32(id);
    }

    private void WriteStringValue(string value)
    {
        if (stringIds.TryGetValue(value, out var id))
        {
            WriteReferenceId(id);
            return;
        }

        // The first occurrence is written in place with its id, and later equal strings become
        // references to it. The empty string is handled the same way; callers deal with null
        // beforehand.
        id = nextId++;
        stringIds.Add(value, id);
        output.WriteByte((byte)SerializationRecordType.BinaryObjectString);
        output.WriteInt32(id);
        output.WriteString(value);
    }

    /// <summary>An enumeration value nests as a record of the enumeration's class with one member <c>value__</c>.</summary>
    private void WriteEnum(NrbfShape shape, object value)
    {
        // The enclosing class or pairs array has already ensured this library, so the call
        // normally just returns the id.
        var libraryId = EnsureLibrary(shape.Library);
        if (WriteClassStart(-nextId++, shape, 0, enumMembers, false))
        {
            output.WriteByte(NrbfBinaryType.Primitive);
            output.WriteByte(shape.PrimitiveCode);
            output.WriteInt32(libraryId);
        }

        WritePrimitive(shape.PrimitiveCode, value);
    }

    /// <summary>
    /// Starts a class record: ClassWithId when this layout was already written, else the full record
    /// up to its member names (the caller then writes member types and, for user classes, the library id).
    /// </summary>
    /// <returns>True when the caller must write the member types.</returns>
    private bool WriteClassStart(int id, NrbfShape shape, int variant, ReadOnlySpan<string> memberNames, bool system)
    {
        // A reader takes names, types and their order from the record with metadataId, so the
        // variant must differ whenever the members of one shape do.
        if (metadataIds.TryGetValue((shape, variant), out var metadataId))
        {
            output.WriteByte((byte)SerializationRecordType.ClassWithId);
            output.WriteInt32(id);
            output.WriteInt32(metadataId);
            return false;
        }

        metadataIds.Add((shape, variant), id);
        output.WriteByte((byte)(system ? SerializationRecordType.SystemClassWithMembersAndTypes : SerializationRecordType.ClassWithMembersAndTypes));
        output.WriteInt32(id);
        output.WriteString(variant == 1 ? shape.PairName! : shape.Name);
        output.WriteInt32(memberNames.Length);
        foreach (var name in memberNames)
        {
            output.WriteString(name);
        }

        return true;
    }

    private void WriteMemberType(NrbfShape shape)
    {
        // Must stay in step with WriteAdditionalInfo: the byte chosen here decides what extra data
        // a reader expects. The last arm covers records, enumerations and arrays of records.
        var type = shape.Kind switch
        {
            NrbfShapeKind.Primitive => NrbfBinaryType.Primitive,
            NrbfShapeKind.String => NrbfBinaryType.String,
            NrbfShapeKind.Object => NrbfBinaryType.Object,
            NrbfShapeKind.List or NrbfShapeKind.Dictionary => NrbfBinaryType.SystemClass,
            NrbfShapeKind.PrimitiveArray => NrbfBinaryType.PrimitiveArray,
            NrbfShapeKind.StringArray => NrbfBinaryType.StringArray,
            NrbfShapeKind.ObjectArray => NrbfBinaryType.ObjectArray,
            _ => NrbfBinaryType.Class,
        };
        output.WriteByte(type);
    }

    private void WriteAdditionalInfo(NrbfShape shape)
    {
        // Strings, objects and arrays of either add nothing, as their type byte says it all.
        switch (shape.Kind)
        {
            case NrbfShapeKind.Primitive:
            case NrbfShapeKind.PrimitiveArray:
                output.WriteByte(shape.PrimitiveCode);
                break;
            case NrbfShapeKind.List:
            case NrbfShapeKind.Dictionary:
                output.WriteString(shape.Name);
                break;
            case NrbfShapeKind.Class:
            case NrbfShapeKind.Enum:
            case NrbfShapeKind.ClassArray:
                output.WriteString(shape.Name);
                // Throws if the library has no id yet, so callers run EnsureLibraryOf on the shape
                // before they start the record.
                output.WriteInt32(libraryIds[shape.Library]);
                break;
        }
    }

    private void EnsureLibraryOf(NrbfShape shape)
    {
        if (shape.Kind is NrbfShapeKind.Class or NrbfShapeKind.Enum or NrbfShapeKind.ClassArray)
        {
            EnsureLibrary(shape.Library);
        }
    }

    private int EnsureLibrary(string library)
    {
        // The system library gets no record and uses up no id. The counter starts at 1, so 0
        // cannot clash with a real one.
        if (library == NrbfTypeMap.SystemLibrary)
        {
            return 0;
        }

        if (libraryIds.TryGetValue(library, out var id))
        {
            return id;
        }

        id = nextId++;
        libraryIds.Add(library, id);
        output.WriteByte((byte)SerializationRecordType.BinaryLibrary);
        output.WriteInt32(id);
        output.WriteString(library);
        return id;
    }

    private void FlushNulls()
    {
        // Picks the shortest record for the run: 1 gives a lone ObjectNull, 2 to 255 fit a
        // one-byte count, and 256 or more, say 300, take a four-byte count.
        switch (nullRun)
        {
            case 0:
                return;
            case 1:
                output.WriteByte((byte)SerializationRecordType.ObjectNull);
                break;
            case < 256:
                output.WriteByte((byte)SerializationRecordType.ObjectNullMultiple256);
                output.WriteByte((byte)nullRun);
                break;
            default:
                output.WriteByte((byte)SerializationRecordType.ObjectNullMultiple);
                output.WriteInt32(nullRun);
                break;
        }

        nullRun = 0;
    }

    /// <summary>Writes a primitive or, unboxed to its underlying type, an enumeration value.</summary>
    private void WritePrimitive(byte code, object value)
    {
        // Unboxing demands the exact type that belongs to the code; a boxed int under the Int64
        // code would throw. Unsigned values pass through the signed type of the same width with
        // their bits kept, so the ushort 65535 goes out as the short -1.
        switch (code)
        {
            case NrbfPrimitive.Boolean: output.WriteBoolean((bool)value); break;
            case NrbfPrimitive.Byte: output.WriteByte((byte)value); break;
            case NrbfPrimitive.SByte: output.WriteByte((byte)(sbyte)value); break;
            case NrbfPrimitive.Int16: output.WriteInt16((short)value); break;
            case NrbfPrimitive.UInt16: output.WriteInt16((short)(ushort)value); break;
            case NrbfPrimitive.Int32: output.WriteInt32((int)value); break;
            case NrbfPrimitive.UInt32: output.WriteInt32((int)(uint)value); break;
            case NrbfPrimitive.Int64: output.WriteInt64((long)value); break;
            case NrbfPrimitive.UInt64: output.WriteInt64((long)(ulong)value); break;
            case NrbfPrimitive.Single: output.WriteSingle((float)value); break;
            case NrbfPrimitive.Double: output.WriteDouble((double)value); break;
            default: throw new InvalidOperationException($"Primitive code {code} is not stored by this layer.");
        }
    }

    private void WritePrimitiveElements(IList items, byte code)
    {
        switch (code)
        {
            case NrbfPrimitive.Boolean: WriteSpan<bool>(items); break;
            case NrbfPrimitive.Byte: WriteSpan<byte>(items); break;
            case NrbfPrimitive.SByte: WriteSpan<sbyte>(items); break;
            case NrbfPrimitive.Int16: WriteSpan<short>(items); break;
            case NrbfPrimitive.UInt16: WriteSpan<ushort>(items); break;
            case NrbfPrimitive.Int32: WriteSpan<int>(items); break;
            case NrbfPrimitive.UInt32: WriteSpan<uint>(items); break;
            case NrbfPrimitive.Int64: WriteSpan<long>(items); break;
            case NrbfPrimitive.UInt64: WriteSpan<ulong>(items); break;
            case NrbfPrimitive.Single: WriteSpan<float>(items); break;
            case NrbfPrimitive.Double: WriteSpan<double>(items); break;
            default: throw new InvalidOperationException($"Primitive code {code} is not stored by this layer.");
        }
    }

    /// <summary>
    /// Accepts only a T[] or a List&lt;T&gt;. For a list the span views its backing storage up to
    /// Count, so nothing is copied and the list must not change during the write.
    /// </summary>
    private void WriteSpan<T>(IList items)
        where T : unmanaged =>
        output.WriteElements<T>(items is T[] array ? array : CollectionsMarshal.AsSpan((List<T>)items));

    /// <summary>The bucket count of a map that grew to hold count entries: a prime, at least 3.</summary>
    private static int HashSize(int count)
    {
        // Finds the smallest prime not below max(count, 3): 1 gives 3, 4 gives 5, and 8 passes
        // over 9 and 10 to reach 11. An empty map does not come here; its caller writes 0.
        var size = Math.Max(count, 3);
        while (!IsPrime(size))
        {
            size++;
        }

        return size;
    }

    private static bool IsPrime(int value)
    {
        // The product is computed as long because 46341 squared exceeds the int range; wrapped to
        // a negative number, it would keep the loop running for values near the int maximum.
        for (var divisor = 2; (long)divisor * divisor <= value; divisor++)
        {
            if (value % divisor == 0)
            {
                return false;
            }
        }

        return true;
    }

    private static string Where(NrbfClassBinding? owner, NrbfFieldBinding? field) =>
        owner == null || field == null ? "an element" : owner.Type.Name + "." + field.Field.Name;

    /// <summary>
    /// One record still to be written under an id already handed out. For ListItems and
    /// DictionaryPairs, Value and Shape are those of the owning list or map, not of the array that
    /// gets written.
    /// </summary>
    private readonly record struct Pending(object Value, int Id, NrbfShape Shape, PendingKind Kind);
}
