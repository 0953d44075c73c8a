namespace VaultRunner.Player;

/// <summary>
/// Puts the times a page gives its events on the game's real-time clock. The two clocks run at the
/// same rate from different origins; every message is late by its trip, so the least delayed one
/// so far tells the offset best. An event is never put after it arrived: a press whose release the
/// network or a busy machine delivered late lasts as long as the hand held it, never longer.
/// </summary>
public sealed class PageClock
{
    private double offset = double.PositiveInfinity;

    /// <param name="arrived">When the message arrived, on the game's clock.</param>
    /// <param name="pageTime">When the page saw the event, on its clock; none when it did not say.</param>
    public double Made(double arrived, double? pageTime)
    {
        if (pageTime is not { } page)
        {
            return arrived;
        }
        offset = Math.Min(offset, arrived - page);
        return Math.Min(arrived, page + offset);
    }
}
