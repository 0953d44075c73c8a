using VaultRunner.LoadTest;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The load tool's small bodies send at the rate they are given (<c>--rate</c>, bytes a second, a
/// part every tenth of a second) and stop at the length they declared: a rate below ten bytes a
/// second, or one not a multiple of ten, is still the rate the run prints, and no body sends a byte
/// past its own end, which the server would read as the start of another request.
/// </summary>
public sealed class SmallBodiesTrickleTests
{
    /// <summary>Rows: the rate, the seconds sent, the declared length; after them rate × seconds have gone, or the whole declared length if less.</summary>
    [Theory]
    [InlineData(300, 1, 65_536)]
    [InlineData(305, 1, 65_536)]
    [InlineData(19, 1, 65_536)]
    [InlineData(5, 2, 65_536)]
    [InlineData(1, 10, 65_536)]
    [InlineData(300, 300, 65_000)]
    [InlineData(1_000_000, 1, 65_536)]
    public void ABodySendsItsRateAndStopsAtItsDeclaredLength(int rate, int seconds, long declared)
    {
        // the rule's own count of ticks to the end, and a few over: a schedule that never ends is cut there and fails below
        var ticks = declared * 10 / rate + 10;
        var parts = SmallBodies.Parts(rate, declared).Take((int)ticks).ToList();
        Assert.Equal(Math.Min(declared, (long)rate * seconds), parts.Take(seconds * 10).Sum(static p => (long)p));
        Assert.Equal(declared, parts.Sum(static p => (long)p));
        // each part is at most a tenth of a second's bytes, rounded up, and never a negative count
        Assert.All(parts, p => Assert.InRange(p, 0, (rate + 9L) / 10));
    }
}
