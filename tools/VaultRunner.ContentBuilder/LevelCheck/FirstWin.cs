namespace VaultRunner.ContentBuilder;

/// <summary>The first shorter play the game won for a stated way: its place in the plan and how it won.</summary>
internal sealed record FirstWin(int Play, PlayOutcome Win);
