namespace VaultRunner.ContentBuilder;

/// <summary>One table row read from a source, with where it came from.</summary>
public sealed record SourceRow<T>(T Value, string File, int Line);
