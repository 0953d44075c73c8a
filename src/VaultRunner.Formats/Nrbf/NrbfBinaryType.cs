namespace VaultRunner.Formats;

/// <summary>Codes of the stream's BinaryTypeEnumeration and BinaryArrayTypeEnumeration that the writer uses.</summary>
internal static class NrbfBinaryType
{
    public const byte Primitive = 0;
    public const byte String = 1;
    public const byte Object = 2;
    public const byte SystemClass = 3;
    public const byte Class = 4;
    public const byte ObjectArray = 5;
    public const byte StringArray = 6;
    public const byte PrimitiveArray = 7;

    /// <summary>BinaryArrayTypeEnumeration: one dimension, zero lower bound.</summary>
    public const byte SingleArray = 0;
}
