using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page's messages to its game, each with the moment the page sent it (its own clock, in ms),
/// kept by the page from when they are watched: what the game was told around a press, for a test
/// that gave up to print.
/// </summary>
internal static class SentMessages
{
    /// <summary>Starts keeping them; <paramref name="withHover"/> keeps the mouse's moves too.</summary>
    public static Task WatchAsync(IPage page, bool withHover) => page.EvaluateAsync("""
        (withHover) => {
          window.sentMessages = [];
          const send = WebSocket.prototype.send;
          WebSocket.prototype.send = function (data) {
            if (withHover || !data.includes('"phase":"move"')) window.sentMessages.push(performance.now().toFixed(1) + ' ' + data);
            return send.call(this, data);
          };
        }
        """, withHover);

    /// <summary>Runs <paramref name="check"/>; when it fails, the last messages go to the test's output first.</summary>
    public static async Task OrTell(IPage page, ITestOutputHelper output, Func<Task> check)
    {
        try
        {
            await check();
        }
        catch
        {
            var sent = await page.EvaluateAsync<JsonElement>("() => window.sentMessages || []");
            foreach (var line in sent.EnumerateArray().TakeLast(120))
            {
                output.WriteLine(line.GetString());
            }
            throw;
        }
    }
}
