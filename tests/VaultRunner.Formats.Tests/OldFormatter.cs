using System.Runtime.Serialization.Formatters.Binary;

namespace VaultRunner.Formats.Tests;

/// <summary>
/// The old binary formatter, as the fidelity oracle. It deserialises only bytes the calling test
/// has just produced, never a file or other outside input.
/// </summary>
public static class OldFormatter
{
#pragma warning disable SYSLIB0011 // the obsolete formatter is the reference implementation under comparison
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytesMadeByTheTest)
    {
        using var stream = new MemoryStream(bytesMadeByTheTest, writable: false);
        return new BinaryFormatter().Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
