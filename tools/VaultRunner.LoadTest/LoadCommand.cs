namespace VaultRunner.LoadTest;

/// <summary>
/// One command the load drives: the form body a worker sends for a player at an iteration (made
/// before the run, so the client spends its time on the replies), and what a reply must hold to
/// count as answered; a failed check counts as an error.
/// </summary>
public sealed record LoadCommand(string Name, string Path, Func<int, int, byte[]> Body, Func<LoadReply, int, string?> Check);
