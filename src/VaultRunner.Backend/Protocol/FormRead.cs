namespace VaultRunner.Backend.Protocol;

/// <summary>
/// What reading a form came to: the form, or the HTTP status to answer with and why; or, for a
/// large body, <see cref="Busy"/> when the bytes in flight were at their budget.
/// </summary>
internal sealed record FormRead(PooledForm? Form, int Status, string Refusal)
{
    public static FormRead BudgetSpent { get; } = new(null, 0, "the bytes in flight are at their budget") { Busy = true };

    public bool Busy { get; private init; }
}
