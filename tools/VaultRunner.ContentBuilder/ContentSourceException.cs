namespace VaultRunner.ContentBuilder;

/// <summary>A source that breaks what the game relies on; names the file and the 1-based line.</summary>
public sealed class ContentSourceException : Exception
{
    public ContentSourceException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }

    public int Line { get; }

    /// <summary>The message without the place.</summary>
    public string Reason { get; }

    /// <summary>Every refusal of the check that refused (this one first), where one check finds several.</summary>
    public IReadOnlyList<ContentSourceException> All => all ?? [this];

    private IReadOnlyList<ContentSourceException>? all;

    /// <summary>The first of several refusals, carrying them all.</summary>
    public static ContentSourceException Of(IReadOnlyList<ContentSourceException> refusals)
    {
        var first = refusals[0];
        return new ContentSourceException(first.File, first.Line, first.Reason) { all = refusals };
    }
}
