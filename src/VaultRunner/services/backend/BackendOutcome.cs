namespace VaultRunner;

/// <summary>How a <see cref="BackendRequest"/> ended.</summary>
public enum BackendOutcome
{
    /// <summary>Not sent, or still waiting for the reply.</summary>
    Pending,

    /// <summary>A reply came; its text is still to be read.</summary>
    Replied,

    /// <summary>
    /// No usable reply: no backend address, a refused or broken connection, an HTTP status of 400 or
    /// more, a body over the limit (the last two are answers: <see cref="BackendRequest.HadAnswer"/>).
    /// </summary>
    TransferFailed,

    /// <summary>No reply within the time-out; treated as a failed transfer.</summary>
    TimedOut,
}
