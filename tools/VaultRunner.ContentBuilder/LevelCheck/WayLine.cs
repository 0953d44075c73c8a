namespace VaultRunner.ContentBuilder;

/// <summary>A stated way's line in its level file: the plays of a shorter way answer to it.</summary>
internal readonly record struct WayLine(string File, int Line);
