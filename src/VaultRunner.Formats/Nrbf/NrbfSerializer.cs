using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace VaultRunner.Formats;

/// <summary>
/// One call each way between an object graph of the map's record classes and MS-NRBF bytes.
/// Writing lays the graph out as the old binary formatter does, so that it reads the bytes back;
/// reading counts and bounds the stream, then fills our own records straight from the bytes where
/// the stream holds the layouts our files use (<see cref="NrbfDirectReader"/>), and otherwise decodes
/// with <see cref="NrbfDecoder"/>, which instantiates nothing, and fills them from its records.
/// Every failure to read is an <see cref="NrbfFormatException"/>.
/// </summary>
public static class NrbfSerializer
{
    private static readonly PayloadOptions payload = new();

    /// <summary>The graph as one stream: same graph, same bytes.</summary>
    /// <exception cref="InvalidOperationException">The graph holds a type the map does not store.</exception>
    public static byte[] Write(object graph, NrbfTypeMap map)
    {
        var output = Encode(graph, map);
        return output.ToArray();
    }

    /// <inheritdoc cref="Write(object, NrbfTypeMap)"/>
    public static void Write(Stream destination, object graph, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Write(Encode(graph, map).Written);
    }

    /// <summary>Reads a stream whose root is a <typeparamref name="T"/>.</summary>
    /// <exception cref="NrbfFormatException">The bytes are damaged, over a limit or of another shape.</exception>
    public static T Read<T>(byte[] bytes, NrbfTypeMap map, NrbfReadOptions? options = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(bytes);
        options ??= NrbfReadOptions.Default;
        CheckSize(bytes.Length, options);
        return Decode<T>(bytes, map, options);
    }

    /// <inheritdoc cref="Read{T}(byte[], NrbfTypeMap, NrbfReadOptions?)"/>
    public static T Read<T>(ReadOnlySpan<byte> bytes, NrbfTypeMap map, NrbfReadOptions? options = null)
        where T : class
    {
        options ??= NrbfReadOptions.Default;
        CheckSize(bytes.Length, options);
        return Read<T>(bytes.ToArray(), map, options);
    }

    /// <summary>Reads the rest of <paramref name="source"/>; it is left open.</summary>
    /// <inheritdoc cref="Read{T}(byte[], NrbfTypeMap, NrbfReadOptions?)"/>
    public static T Read<T>(Stream source, NrbfTypeMap map, NrbfReadOptions? options = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        options ??= NrbfReadOptions.Default;
        if (source.CanSeek)
        {
            CheckSize(source.Length - source.Position, options);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            CheckSize(buffer.Length, options);
        }

        return Decode<T>(buffer.ToArray(), map, options);
    }

    private static NrbfOutput Encode(object graph, NrbfTypeMap map)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(map);
        map.Freeze();
        var output = new NrbfOutput();
        new NrbfWriter(map, output).WriteGraph(graph);
        return output;
    }

    private static T Decode<T>(byte[] bytes, NrbfTypeMap map, NrbfReadOptions options)
        where T : class => Decode<T>(bytes, map, options, direct: true, out _);

    /// <summary>
    /// Counts and bounds the stream, then reads it straight into the records where it holds only the
    /// layouts the direct reader takes (<paramref name="readDirectly"/>), else through the decoder.
    /// </summary>
    internal static T Decode<T>(byte[] bytes, NrbfTypeMap map, NrbfReadOptions options, bool direct, out bool readDirectly)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(map);
        map.Freeze();
        var expected = map.ShapeOf(typeof(T));
        if (expected == null || !expected.IsReference)
        {
            throw new ArgumentException($"{typeof(T)} is not a record class, list, map or array of the type map.", nameof(T));
        }

        // counted and bounded before a single record is built, by either reader
        int records;
        using (var index = new NrbfRecordIndex())
        {
            records = NrbfRecordBudget.Check(bytes, options, direct ? index : null);
            if (direct && NrbfDirectReader.TryRead(bytes, map, options, index, expected, out var value))
            {
                readDirectly = true;
                return (T)value!;
            }
        }

        readDirectly = false;
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, out _, payload, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Translate(e);
        }

        try
        {
            return (T)new NrbfReader(map, options, records).ReadRoot(root, expected);
        }
        catch (Exception e) when (e is not (NrbfFormatException or OutOfMemoryException))
        {
            throw Translate(e);
        }
    }

    private static NrbfFormatException Translate(Exception e) => e switch
    {
        EndOfStreamException => new NrbfFormatException("The data ends early: it is truncated or a length in it is wrong.", e),
        NotSupportedException => new NrbfFormatException("The data holds a record kind this reader does not take: " + e.Message, e),
        SerializationException => new NrbfFormatException("The data is malformed: " + e.Message, e),
        _ => new NrbfFormatException("The data is malformed: " + e.GetType().Name + ": " + e.Message, e),
    };

    private static void CheckSize(long length, NrbfReadOptions options)
    {
        if (length > options.MaxBytes)
        {
            throw new NrbfFormatException($"The data is {length} bytes long, over the limit of {options.MaxBytes}.");
        }
    }
}
