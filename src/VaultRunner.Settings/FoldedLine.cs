namespace VaultRunner.Settings;

/// <summary>A folded log's line: its kind, the reason of the last one it tells, and how many it folded besides a new one.</summary>
public readonly record struct FoldedLine(FoldedLineKind Kind, string Reason, int Folded);
