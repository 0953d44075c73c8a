namespace VaultRunner.Formats;

/// <summary>
/// The bytes are not a readable object graph of the expected shape: truncated, malformed, over a
/// limit, or holding a class, member or value the type map does not allow. The message names the
/// problem and, where known, the record and member.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message)
        : base(message)
    {
    }

    public NrbfFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
