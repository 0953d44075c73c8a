namespace VaultRunner.Formats;

/// <summary>What the reader does with a class or member the type map does not know.</summary>
public enum NrbfUnknownHandling
{
    /// <summary>Fail with an <see cref="NrbfFormatException"/>.</summary>
    Error,

    /// <summary>Leave it out: an unknown member is ignored and a field missing from the stream keeps
    /// the value its constructor gave it; an unknown class in an <c>object</c> slot reads as null.</summary>
    Skip,
}
