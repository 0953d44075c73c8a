/*
 * Feeds the reader streams it must refuse and expects an NrbfFormatException whose message holds
 * the row's text. Damaged turns a damage name into the input bytes and a delegate that reads them
 * as the fitting root type, and the test runs that delegate over each input. Most inputs start as
 * a valid stream from NrbfSerializer.Write that is then cut, patched, or read with another type or
 * tighter limits; the huge null array is put together record by record.
 */
using System.Buffers.Binary;

namespace VaultRunner.Formats.Tests;

/// <summary>Damaged, hostile or wrong-shaped input: always our exception, naming the problem, within the limits.</summary>
public sealed class NrbfDamagedInputTests
{
    /// <summary>
    /// Each name must match a case in Damaged, which throws ArgumentOutOfRangeException for one it
    /// doesn't know.
    /// </summary>
    [Theory]
    [InlineData("truncated at every byte", "")]
    [InlineData("wrong root class", "root is a")]
    [InlineData("member of the wrong type", "where System.Int32 is declared")]
    [InlineData("primitive array longer than the data", "malformed")]
    [InlineData("huge array of nulls", "over the limit")]
    [InlineData("reference cycle", "reference cycle")]
    [InlineData("list holding itself", "reference cycle")]
    [InlineData("unknown record type", "malformed")]
    [InlineData("map with a repeated key", "appears twice")]
    [InlineData("not a stream at all", "malformed")]
    [InlineData("nesting deeper than the limit", "deeper than")]
    [InlineData("over the size limit", "bytes long")]
    [InlineData("over the record limit", "records")]
    public void DamagedInputGivesAClearError(string damage, string messagePart)
    {
        var (inputs, read) = Damaged(damage);

        // Counts the inputs tried, because an empty sequence would skip the loop and let the test
        // pass without checking anything.
        var cases = 0;
        foreach (var input in inputs)
        {
            // Assert.Throws wants this exact type, so an end-of-stream or index error leaking out
            // of the reader fails the row.
            var error = Assert.Throws<NrbfFormatException>(() => read(input));
            Assert.Contains(messagePart, error.Message);
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
            cases++;
        }

        Assert.True(cases > 0);
    }

    private static (IEnumerable<byte[]> Inputs, Func<byte[], object> Read) Damaged(string damage)
    {
        var map = TestMaps.All();
        var sample = NrbfSerializer.Write(AllForms.Sample(), map);
        Func<byte[], object> readSample = bytes => NrbfSerializer.Read<AllForms>(bytes, map);
        switch (damage)
        {
            case "truncated at every byte":
                // Lengths run from 0 to one byte short of the whole; the complete stream is left
                // out because it reads without error.
                return (Enumerable.Range(0, sample.Length).Select(n => sample[..n]), readSample);
            case "wrong root class":
                return ([NrbfSerializer.Write(new LevelInfo(), map)], readSample);
            case "member of the wrong type":
                // The class is stored under LevelInfo's full name, so it binds by name and the
                // failure comes from star, which holds text where LevelInfo declares an int.
                var wrong = NrbfSerializer.Write(new TextStar { star = "three", isPerfect = true }, new NrbfTypeMap("Lib").Add<TextStar>(typeof(LevelInfo).FullName));
                return ([wrong], bytes => NrbfSerializer.Read<LevelInfo>(bytes, map));
            case "primitive array longer than the data":
                var tile = NrbfSerializer.Write(new TileInfo { position = [4, 5, 6] }, TestMaps.Level());
                var at = FindPrimitiveArray(tile, length: 3, code: 8);
                // The length follows the record byte and the four-byte id, hence offset 5. It now
                // claims int.MaxValue elements while the data still holds three.
                BinaryPrimitives.WriteInt32LittleEndian(tile.AsSpan(at + 5), int.MaxValue);
                return ([tile], bytes => NrbfSerializer.Read<TileInfo>(bytes, TestMaps.Level()));
            case "huge array of nulls":
                // The whole stream is 32 bytes long, so the refusal has to come from the declared
                // count and not from the size of the input.
                return ([HugeNullArray(50_000_000)], bytes => NrbfSerializer.Read<object[]>(bytes, map));
            case "reference cycle":
                var node = new Node { value = 1 };
                // The link back is made after both nodes exist, giving 1 to 2 to 1.
                node.next = new Node { value = 2, next = node };
                return ([NrbfSerializer.Write(node, map)], bytes => NrbfSerializer.Read<Node>(bytes, map));
            case "list holding itself":
                var list = new List<object>();
                list.Add(list);
                return ([NrbfSerializer.Write(list, map)], bytes => NrbfSerializer.Read<List<object>>(bytes, map));
            case "unknown record type":
                var unknown = (byte[])sample.Clone();
                unknown[17] = 99; // the first record after the 17-byte header
                var unknownEnd = (byte[])sample.Clone();
                // The last byte is the end record, so this damage shows only after the rest of the
                // graph has been walked.
                unknownEnd[^1] = 30;
                return ([unknown, unknownEnd], readSample);
            case "map with a repeated key":
                var repeated = NrbfSerializer.Write(new Dictionary<int, int> { [11111] = 5, [22222] = 6 }, map);
                // Takes the first place where the four bytes of 22222 occur, so the key must be a
                // number that doesn't turn up earlier in the stream. Overwriting it leaves two
                // entries with key 11111.
                var second = repeated.AsSpan().IndexOf(BitConverter.GetBytes(22222));
                BitConverter.GetBytes(11111).CopyTo(repeated, second);
                return ([repeated], bytes => NrbfSerializer.Read<Dictionary<int, int>>(bytes, map));
            case "not a stream at all":
                return ([[1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20], "{\"json\": true}"u8.ToArray()], readSample);
            case "nesting deeper than the limit":
                // The loop wraps this node 100 times, giving a chain of 101, which is over the
                // default depth limit.
                var head = new Node();
                for (var i = 0; i < 100; i++)
                {
                    head = new Node { value = i, next = head };
                }

                return ([NrbfSerializer.Write(head, map)], bytes => NrbfSerializer.Read<Node>(bytes, map));
            case "over the size limit":
                // The bytes here and in the next case are valid; only the lowered limit makes the
                // reader refuse them.
                return ([sample], bytes => NrbfSerializer.Read<AllForms>(bytes, map, new NrbfReadOptions { MaxBytes = 100 }));
            case "over the record limit":
                return ([sample], bytes => NrbfSerializer.Read<AllForms>(bytes, map, new NrbfReadOptions { MaxRecords = 10 }));
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>An object array claiming many elements, all given by one ObjectNullMultiple record.</summary>
    private static byte[] HugeNullArray(int length)
    {
        // The header is a zero byte and four ints: root id 1, header id -1 and version 1.0. The
        // root id must equal the id given to the array below.
        var bytes = new List<byte> { 0 };
        AddInt(bytes, 1);
        AddInt(bytes, -1);
        AddInt(bytes, 1);
        AddInt(bytes, 0);
        bytes.Add(16); // ArraySingleObject
        AddInt(bytes, 1);
        AddInt(bytes, length);
        bytes.Add(14); // ObjectNullMultiple
        // The run covers the array exactly, so the stream is consistent in itself and only the
        // limit stands against it.
        AddInt(bytes, length);
        bytes.Add(11); // MessageEnd
        return [.. bytes];
    }

    private static void AddInt(List<byte> bytes, int value) => bytes.AddRange(BitConverter.GetBytes(value));

    private static int FindPrimitiveArray(byte[] bytes, int length, byte code)
    {
        // The bound keeps the code byte at i + 9, the furthest one read, inside the array. The
        // first match wins.
        for (var i = 0; i + 9 < bytes.Length; i++)
        {
            if (bytes[i] == 15 && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i + 5)) == length && bytes[i + 9] == code)
            {
                return i;
            }
        }

        throw new InvalidOperationException("no such array record");
    }

    private sealed class TextStar
    {
        public string star = "";
        public bool isPerfect;
    }
}
