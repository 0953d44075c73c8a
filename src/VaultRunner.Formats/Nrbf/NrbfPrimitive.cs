/*
 * Translates between .NET types, stream codes and full type names for one fixed set of eleven
 * primitives. CodeOf and the two TypeOf methods each spell out the same set, so a primitive added
 * to one has to be added to the others, and to the reader's switch over these codes.
 */
namespace VaultRunner.Formats;

/// <summary>The primitive types the layer stores, with their codes in the stream's PrimitiveTypeEnumeration.</summary>
internal static class NrbfPrimitive
{
    /// <summary>
    /// These numbers are part of the stored format and cannot be renumbered. A code missing from
    /// the sequence makes TypeOf answer null.
    /// </summary>
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Double = 6;
    public const byte Int16 = 7;
    public const byte Int32 = 8;
    public const byte Int64 = 9;
    public const byte SByte = 10;
    public const byte Single = 11;
    public const byte UInt16 = 14;
    public const byte UInt32 = 15;
    public const byte UInt64 = 16;

    /// <summary>The code of a supported primitive type, 0 for any other type.</summary>
    public static byte CodeOf(Type type)
    {
        // Types are compared exactly, so an enum gets 0 even when its underlying type is int.
        if (type == typeof(bool)) return Boolean;
        if (type == typeof(byte)) return Byte;
        if (type == typeof(double)) return Double;
        if (type == typeof(short)) return Int16;
        if (type == typeof(int)) return Int32;
        if (type == typeof(long)) return Int64;
        if (type == typeof(sbyte)) return SByte;
        if (type == typeof(float)) return Single;
        if (type == typeof(ushort)) return UInt16;
        if (type == typeof(uint)) return UInt32;
        if (type == typeof(ulong)) return UInt64;
        // No constant above is 0, which lets callers test for "not supported" without a separate
        // flag.
        return 0;
    }

    /// <summary>The type of a supported primitive code, null for any other code.</summary>
    public static Type? TypeOf(byte code) => code switch
    {
        Boolean => typeof(bool),
        Byte => typeof(byte),
        Double => typeof(double),
        Int16 => typeof(short),
        Int32 => typeof(int),
        Int64 => typeof(long),
        SByte => typeof(sbyte),
        Single => typeof(float),
        UInt16 => typeof(ushort),
        UInt32 => typeof(uint),
        UInt64 => typeof(ulong),
        _ => null,
    };

    /// <summary>
    /// Matches the full name exactly, case included; a C# keyword such as "int" gives null.
    /// </summary>
    public static Type? TypeOf(string fullName) => fullName switch
    {
        "System.Boolean" => typeof(bool),
        "System.Byte" => typeof(byte),
        "System.Double" => typeof(double),
        "System.Int16" => typeof(short),
        "System.Int32" => typeof(int),
        "System.Int64" => typeof(long),
        "System.SByte" => typeof(sbyte),
        "System.Single" => typeof(float),
        "System.UInt16" => typeof(ushort),
        "System.UInt32" => typeof(uint),
        "System.UInt64" => typeof(ulong),
        _ => null,
    };
}
