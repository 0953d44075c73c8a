namespace VaultRunner.Settings;

/// <summary>What a folded log's line tells, for its writer to word.</summary>
public enum FoldedLineKind
{
    /// <summary>One of a kind's first lines: this one alone.</summary>
    InFull = 0,

    /// <summary>The first of its kind since its interval ended: this one, and <see cref="FoldedLine.Folded"/> more folded before it.</summary>
    Counted = 1,

    /// <summary>No new one: the <see cref="FoldedLine.Folded"/> folded since the line before, the last of them with <see cref="FoldedLine.Reason"/>.</summary>
    HeldBack = 2,
}
