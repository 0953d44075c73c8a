namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The bytes of the budget one command's reply holds (<see cref="CommandContext.HoldReply"/>), from
/// the command's hold until the reply is written and this is disposed of.
/// </summary>
internal sealed class ReplyBytes(BodyBudget budget, string address, CancellationToken ct) : IDisposable
{
    private IDisposable? hold;

    /// <summary>Counts <paramref name="bytes"/> in the bytes in flight; a reply no larger than a small body passes at once.</summary>
    public async Task<bool> HoldAsync(long bytes)
    {
        if (bytes <= BodyBudget.LargeBody)
        {
            return true;
        }
        hold?.Dispose();
        hold = await budget.HoldReplyAsync(address, bytes, ct);
        return hold is not null;
    }

    public void Dispose()
    {
        hold?.Dispose();
        hold = null;
    }
}
