namespace VaultRunner.Formats;

/// <summary>How a CLR type is laid out in the stream.</summary>
internal enum NrbfShapeKind
{
    Primitive,
    String,
    Object,
    Enum,
    Class,
    List,
    Dictionary,
    PrimitiveArray,
    StringArray,
    ObjectArray,
    ClassArray,
}
