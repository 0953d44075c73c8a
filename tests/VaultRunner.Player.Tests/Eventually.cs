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

    public static Task True(Func<Task<bool>> condition, string what) => True(condition, what, Patience);

    /// <summary>With the patience of a wait that lasts long in the game itself (the water taking a hero that stands still).</summary>
    public static async Task True(Func<Task<bool>> condition, string what, TimeSpan patience)
    {
        var give = DateTime.UtcNow + patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < give, $"{what} did not happen within {patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }
}
