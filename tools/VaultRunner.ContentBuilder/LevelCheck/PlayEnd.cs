namespace VaultRunner.ContentBuilder;

/// <summary>A play and how the game ended it.</summary>
internal sealed record PlayEnd(CheckPlay Play, PlayOutcome Outcome);
