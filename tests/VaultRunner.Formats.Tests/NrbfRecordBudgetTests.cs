namespace VaultRunner.Formats.Tests;

/// <summary>The record limit and the declared lengths are checked while the stream is walked, before the decoder builds anything.</summary>
public sealed class NrbfRecordBudgetTests
{
    private static readonly NrbfTypeMap map = TestMaps.All();

    /// <summary>A string array of <paramref name="count"/> empty strings, each its own record; without the end record when <paramref name="truncated"/>.</summary>
    private static byte[] EmptyStrings(int count, bool truncated)
    {
        var bytes = Header();
        bytes.Add(17); // ArraySingleString
        AddInt(bytes, 1);
        AddInt(bytes, count);
        for (var i = 0; i < count; i++)
        {
            bytes.Add(6); // BinaryObjectString
            AddInt(bytes, i + 2);
            bytes.Add(0);
        }

        if (!truncated)
        {
            bytes.Add(11);
        }

        return [.. bytes];
    }

    private static List<byte> Header()
    {
        var bytes = new List<byte> { 0 };
        AddInt(bytes, 1);
        AddInt(bytes, -1);
        AddInt(bytes, 1);
        AddInt(bytes, 0);
        return bytes;
    }

    private static void AddInt(List<byte> bytes, int value) => bytes.AddRange(BitConverter.GetBytes(value));

    [Fact]
    public void RecordsOverTheLimitAreRefusedBeforeTheStreamIsDecoded()
    {
        var limit = new NrbfReadOptions { MaxRecords = 1000 };

        // the stream is cut short after its records: only a count taken while reading sees the records first
        var error = Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<string[]>(EmptyStrings(5000, truncated: true), map, limit));

        Assert.Contains("more than 1000 records", error.Message);
        Assert.Equal(5000, NrbfSerializer.Read<string[]>(EmptyStrings(5000, truncated: false), map).Length);
        Assert.Contains("records", Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<string[]>(EmptyStrings(5000, truncated: false), map, limit)).Message);
    }

    [Fact]
    public void EveryNullOfARunCountsAsARecord()
    {
        var bytes = Header();
        bytes.Add(16); // ArraySingleObject
        AddInt(bytes, 1);
        AddInt(bytes, 2000);
        bytes.Add(14); // ObjectNullMultiple
        AddInt(bytes, 2000);
        bytes.Add(11);

        Assert.Equal(2000, NrbfSerializer.Read<object[]>([.. bytes], map).Length);
        Assert.Contains("records", Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<object[]>([.. bytes], map, new NrbfReadOptions { MaxRecords = 1000 })).Message);
    }

    [Fact]
    public void ADeclaredLengthOverTheLimitIsRefusedBeforeItsElements()
    {
        // a 3000 × 3000 array of objects that declares its size and holds nothing else
        var bytes = Header();
        bytes.Add(7); // BinaryArray
        AddInt(bytes, 1);
        bytes.Add(2); // rectangular
        AddInt(bytes, 2);
        AddInt(bytes, 3000);
        AddInt(bytes, 3000);
        bytes.Add(2); // of objects

        var error = Assert.Throws<NrbfFormatException>(() => NrbfSerializer.Read<object[]>([.. bytes], map));

        Assert.Contains("declares an array of 9000000 elements", error.Message);
    }
}
