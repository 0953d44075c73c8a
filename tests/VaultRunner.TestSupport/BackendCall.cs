namespace VaultRunner.TestSupport;

/// <summary>One form post the backend fake received: its path, its <c>cmd</c> field (null when it has none) and all its fields.</summary>
public sealed record BackendCall(string Path, string? Cmd, IReadOnlyDictionary<string, string> Fields);
