namespace VaultRunner.Player.Tests;

/// <summary>
/// Waits, by polling, for something another thread (a game, a browser) makes true, and for answers
/// from them. Every wait has the same bound, long enough for a machine four times oversubscribed,
/// and on giving up says what it waited for.
/// </summary>
internal static class Eventually
{
    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(60);

    public static async Task True(Func<bool> condition, string what)
    {
        var give = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < give, GaveUp(what));
            await Task.Delay(20);
        }
    }

    public static Task True(Func<Task<bool>> condition, string what) => True(condition, what, Patience);

    /// <summary>With the patience of a wait that lasts long in the game itself (the water taking a hero that stands still).</summary>
    public static async Task True(Func<Task<bool>> condition, string what, TimeSpan patience)
    {
        var give = DateTime.UtcNow + patience;
        while (!await Within(condition(), what))
        {
            Assert.True(DateTime.UtcNow < give, GaveUp(what, patience));
            await Task.Delay(50);
        }
    }

    /// <summary>The task's result, or a failure naming <paramref name="what"/> when it has not come within the bound.</summary>
    public static async Task<T> Within<T>(Task<T> task, string what)
    {
        await Within((Task)task, what);
        return await task;
    }

    public static async Task Within(Task task, string what)
    {
        try
        {
            await task.WaitAsync(Patience);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new Xunit.Sdk.XunitException(GaveUp(what));
        }
    }

    private static string GaveUp(string what) => GaveUp(what, Patience);

    private static string GaveUp(string what, TimeSpan patience) => $"{what} did not happen within {patience.TotalSeconds} s";
}
