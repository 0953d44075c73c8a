using System.Buffers;

namespace VaultRunner.Formats;

/// <summary>
/// Where each record of a stream starts, by record id, noted by <see cref="NrbfRecordBudget"/> as it
/// walks the stream, and how many records of each kind it met. The table is pooled and grows with the
/// records actually present, never with a length a stream claims. An id far above the number of
/// records met, or an id met twice, makes the index unusable: such a stream is left to the decoder.
/// </summary>
internal sealed class NrbfRecordIndex : IDisposable
{
    private int[] starts = [];

    /// <summary>False when the stream numbers its records in a way the index does not keep.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>Objects, arrays and strings: the records that define a value.</summary>
    public int Definitions { get; private set; }

    public int Libraries { get; private set; }

    /// <summary>One more than the highest id noted: the size a table by id needs.</summary>
    public int Span { get; private set; }

    /// <summary>Notes a record defining a value (object, array, string) with its id; value types nested in line have negative ids and are not kept.</summary>
    public void NoteDefinition(int id, int start, long recordsSoFar)
    {
        Definitions++;
        if (id == 0)
        {
            // no record has id 0; the decoder names the fault
            Usable = false;
        }
        else if (id > 0)
        {
            Note(id, start, recordsSoFar);
        }
    }

    public void NoteLibrary(int id, int start, long recordsSoFar)
    {
        Libraries++;
        Note(id, start, recordsSoFar);
    }

    /// <summary>The position of the record with this id, or -1 when the stream has none.</summary>
    public int StartOf(int id) => id > 0 && id < Span ? starts[id] - 1 : -1;

    public void Dispose()
    {
        if (starts.Length > 0)
        {
            ArrayPool<int>.Shared.Return(starts);
            starts = [];
        }
    }

    private void Note(int id, int start, long recordsSoFar)
    {
        if (!Usable)
        {
            return;
        }

        // the writers number records in order of appearance; an id beyond that is not worth a table
        if (id <= 0 || id > 2 * recordsSoFar + 64)
        {
            Usable = false;
            return;
        }

        if (id >= starts.Length)
        {
            Grow(id);
        }

        if (id >= Span)
        {
            Array.Clear(starts, Span, id + 1 - Span);
            Span = id + 1;
        }

        if (starts[id] != 0)
        {
            Usable = false;
            return;
        }

        starts[id] = start + 1;
    }

    private void Grow(int id)
    {
        var grown = ArrayPool<int>.Shared.Rent(Math.Max(id + 1, Math.Max(256, starts.Length * 2)));
        starts.AsSpan(0, Span).CopyTo(grown);
        if (starts.Length > 0)
        {
            ArrayPool<int>.Shared.Return(starts);
        }

        starts = grown;
    }
}
