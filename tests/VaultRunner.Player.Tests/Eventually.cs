namespace VaultRunner.Player.Tests;

/// <summary>Waits, by polling, for something another thread (a game, a browser) makes true.</summary>
internal static class Eventually
{
    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(30);

    public static async Task True(Func<bool> condition, string what)
    {
        var give = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < give, $"{what} did not happen within {Patience.TotalSeconds} s");
            await Task.Delay(20);
        }
    }

    public static async Task True(Func<Task<bool>> condition, string what)
    {
        var give = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < give, $"{what} did not happen within {Patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }
}
