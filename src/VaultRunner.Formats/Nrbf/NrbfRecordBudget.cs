using System.Buffers.Binary;

namespace VaultRunner.Formats;

/// <summary>
/// Walks the record structure of a stream before it is decoded and refuses it as soon as it holds
/// more records, or declares a longer array, than a read allows. The decoder builds every record
/// before anything can look at their number, and a record costs it far more memory than the few
/// bytes it takes in the stream; this pass allocates next to nothing, so the work a stream can cause
/// is bounded by the read's limits rather than by what the stream claims. A null of a run of nulls
/// counts as one record each: the run is expanded when its array is read. The walk only counts and
/// skips; every check of meaning stays with the decoder and the reader.
/// </summary>
internal sealed class NrbfRecordBudget
{
    private const sbyte RecordSlot = -1;

    private readonly byte[] data;
    private readonly NrbfReadOptions options;
    private readonly NrbfRecordIndex? index;
    private readonly Dictionary<int, sbyte[]> layouts = [];
    private Frame[] open = new Frame[16];
    private int opened;
    private int position;
    private long records;

    private NrbfRecordBudget(byte[] data, NrbfReadOptions options, NrbfRecordIndex? index)
    {
        this.data = data;
        this.options = options;
        this.index = index;
    }

    /// <summary>Walks the stream and returns the number of records it holds (within the read's limit); an <c>index</c> given is told where each record starts.</summary>
    /// <exception cref="NrbfFormatException">Over a limit, or not a record structure this format has.</exception>
    public static int Check(byte[] data, NrbfReadOptions options, NrbfRecordIndex? index = null)
    {
        var budget = new NrbfRecordBudget(data, options, index);
        budget.Walk();
        return (int)budget.records;
    }

    private void Walk()
    {
        if (ReadByte() != 0)
        {
            throw Malformed("it does not begin with a stream header");
        }

        Skip(16);
        while (true)
        {
            if (opened == 0)
            {
                if (ReadRecord(-1))
                {
                    return;
                }

                continue;
            }

            ref var frame = ref open[opened - 1];
            if (frame.Remaining == 0)
            {
                opened--;
                continue;
            }

            var code = frame.Next();
            if (code == RecordSlot)
            {
                ReadRecord(opened - 1);
            }
            else
            {
                SkipPrimitive(code);
            }
        }
    }

    /// <summary>Reads one record in a slot of the open frame <paramref name="slot"/> (-1: the top level); true at the end of the stream.</summary>
    private bool ReadRecord(int slot)
    {
        var start = position;
        var type = ReadByte();
        while (type == 12)
        {
            // a library record precedes the class that names it, in the same slot
            Count(1);
            var id = ReadInt32();
            index?.NoteLibrary(id, start, records);
            SkipString();
            start = position;
            type = ReadByte();
        }

        switch (type)
        {
            case 11:
                return slot < 0 ? true : throw Malformed("the stream ends inside an object");
            case 1:
                {
                    Count(1);
                    Define(ReadInt32(), start);
                    var metadata = ReadInt32();
                    if (!layouts.TryGetValue(metadata, out var layout))
                    {
                        throw Malformed($"an object refers to the class layout of record {metadata}, which comes nowhere before it");
                    }

                    Open(Frame.Members(layout));
                    break;
                }

            case 2:
            case 3:
                {
                    Count(1);
                    var (id, members) = ReadClassInfo();
                    Define(id, start);
                    var layout = new sbyte[members];
                    Array.Fill(layout, RecordSlot);
                    if (type == 3)
                    {
                        Skip(4);
                    }

                    layouts[id] = layout;
                    Open(Frame.Members(layout));
                    break;
                }

            case 4:
            case 5:
                {
                    Count(1);
                    var (id, members) = ReadClassInfo();
                    Define(id, start);
                    var layout = ReadMemberTypes(members);
                    if (type == 5)
                    {
                        Skip(4);
                    }

                    layouts[id] = layout;
                    Open(Frame.Members(layout));
                    break;
                }

            case 6:
                Count(1);
                Define(ReadInt32(), start);
                SkipString();
                break;
            case 7:
                Count(1);
                Define(ReadInt32(), start);
                ReadBinaryArray();
                break;
            case 8:
                Count(1);
                SkipPrimitive(ReadPrimitiveCode());
                break;
            case 9:
                Count(1);
                Skip(4);
                break;
            case 10:
                Count(1);
                break;
            case 13:
            case 14:
                {
                    long nulls = type == 13 ? ReadByte() : ReadInt32();
                    if (slot < 0 || !open[slot].IsArray || nulls < 1 || nulls - 1 > open[slot].Remaining)
                    {
                        throw Malformed("a run of nulls outside an array, or longer than what is left of it");
                    }

                    Count(nulls);
                    open[slot].Remaining -= nulls - 1;
                    break;
                }

            case 15:
                {
                    Count(1);
                    Define(ReadInt32(), start);
                    var length = ReadInt32();
                    SkipPrimitives(ReadPrimitiveCode(), length);
                    break;
                }

            case 16:
            case 17:
                Count(1);
                Define(ReadInt32(), start);
                Open(Frame.Elements(RecordSlot, ReadLength(ReadInt32())));
                break;
            default:
                throw Malformed($"unknown record type {type}");
        }

        return false;
    }

    private void ReadBinaryArray()
    {
        var shape = ReadByte();
        if (shape > 5)
        {
            throw Malformed($"an array of unknown kind {shape}");
        }

        var rank = ReadInt32();
        if (rank < 1 || rank > 32)
        {
            throw Malformed($"an array of rank {rank}");
        }

        long total = 1;
        for (var i = 0; i < rank; i++)
        {
            total = ReadLength(total * ReadLength(ReadInt32()));
        }

        if (shape >= 3)
        {
            Skip(4L * rank);
        }

        var code = ReadTypeSlot(ReadByte());
        if (code == RecordSlot)
        {
            Open(Frame.Elements(RecordSlot, total));
        }
        else
        {
            SkipPrimitives(code, total);
        }
    }

    private (int Id, int Members) ReadClassInfo()
    {
        var id = ReadInt32();
        SkipString();
        var members = ReadInt32();
        if (members < 0 || members > Left)
        {
            throw Malformed($"a class of {members} members");
        }

        for (var i = 0; i < members; i++)
        {
            SkipString();
        }

        return (id, members);
    }

    /// <summary>Per member, the primitive code of a value stored in line, or <see cref="RecordSlot"/>.</summary>
    private sbyte[] ReadMemberTypes(int members)
    {
        var kinds = new byte[members];
        for (var i = 0; i < members; i++)
        {
            kinds[i] = ReadByte();
        }

        var layout = new sbyte[members];
        for (var i = 0; i < members; i++)
        {
            layout[i] = ReadTypeSlot(kinds[i]);
        }

        return layout;
    }

    /// <summary>Reads the extra type information of a binary type and says how its values are stored.</summary>
    private sbyte ReadTypeSlot(byte binaryType)
    {
        switch (binaryType)
        {
            case 0:
                return ReadPrimitiveCode();
            case 1:
            case 2:
            case 5:
            case 6:
                return RecordSlot;
            case 3:
                SkipString();
                return RecordSlot;
            case 4:
                SkipString();
                Skip(4);
                return RecordSlot;
            case 7:
                ReadPrimitiveCode();
                return RecordSlot;
            default:
                throw Malformed($"unknown binary type {binaryType}");
        }
    }

    private sbyte ReadPrimitiveCode()
    {
        var code = ReadByte();
        return code is >= 1 and <= 18 and not 4 and not 17 ? (sbyte)code : throw Malformed($"unknown primitive type {code}");
    }

    private void SkipPrimitives(sbyte code, long count)
    {
        // every element takes at least one byte: a length the data cannot hold is damage, not size
        if (count > Left)
        {
            throw Malformed($"an array of {count} elements in {Left} bytes of data");
        }

        ReadLength(count);
        var size = FixedSize(code);
        if (size > 0)
        {
            Skip(size * count);
            return;
        }

        for (long i = 0; i < count; i++)
        {
            SkipPrimitive(code);
        }
    }

    private void SkipPrimitive(sbyte code)
    {
        var size = FixedSize(code);
        if (size > 0)
        {
            Skip(size);
        }
        else if (code == 3)
        {
            // one character in UTF-8: the lead byte tells the length
            var lead = ReadByte();
            Skip(lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : 1);
        }
        else
        {
            SkipString();
        }
    }

    /// <summary>Bytes of a primitive stored in line; 0 for the variable ones (character, decimal, string).</summary>
    private static int FixedSize(sbyte code) => code switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => 0,
    };

    private void SkipString()
    {
        // the length in 7-bit groups, low group first, at most five bytes
        long length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw Malformed("a string length of more than five bytes");
            }

            var b = ReadByte();
            length |= (long)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }

        Skip(length);
    }

    private void Define(int id, int start) => index?.NoteDefinition(id, start, records);

    private void Open(Frame frame)
    {
        if (frame.Remaining > 0)
        {
            if (opened == open.Length)
            {
                Array.Resize(ref open, opened * 2);
            }

            open[opened++] = frame;
        }
    }

    private void Count(long n)
    {
        records += n;
        if (records > options.MaxRecords)
        {
            throw new NrbfFormatException($"The data holds more than {options.MaxRecords} records, over the limit.");
        }
    }

    private long ReadLength(long length)
    {
        if (length < 0)
        {
            throw Malformed("a negative array length");
        }

        if (length > options.MaxArrayLength)
        {
            throw new NrbfFormatException($"The data declares an array of {length} elements, over the limit of {options.MaxArrayLength}.");
        }

        return length;
    }

    private long Left => data.Length - position;

    private byte ReadByte()
    {
        if (position >= data.Length)
        {
            throw Truncated();
        }

        return data[position++];
    }

    private int ReadInt32()
    {
        if (Left < 4)
        {
            throw Truncated();
        }

        var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position, 4));
        position += 4;
        return value;
    }

    private void Skip(long bytes)
    {
        if (bytes > Left)
        {
            throw Truncated();
        }

        position += (int)bytes;
    }

    private static NrbfFormatException Truncated() => new("The data ends early: it is truncated or a length in it is wrong.");

    private static NrbfFormatException Malformed(string what) => new("The data is malformed: " + what + ".");

    /// <summary>The values still to come of one object's members or one array's elements.</summary>
    private struct Frame
    {
        private readonly sbyte[]? layout;
        private readonly sbyte element;
        private int index;

        private Frame(sbyte[]? layout, sbyte element, long remaining)
        {
            this.layout = layout;
            this.element = element;
            Remaining = remaining;
        }

        public long Remaining { get; set; }

        public readonly bool IsArray => layout == null;

        public static Frame Members(sbyte[] layout) => new(layout, 0, layout.Length);

        public static Frame Elements(sbyte element, long count) => new(null, element, count);

        public sbyte Next()
        {
            Remaining--;
            return layout == null ? element : layout[index++];
        }
    }
}
