using System.Globalization;
using Microsoft.Playwright;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A player of its own for one test, a headless browser and a page of it opened on the player:
/// disposed page first, then the browser, then the player.
/// </summary>
internal sealed class PlayerPage : IAsyncDisposable
{
    private PlayerPage(PlayerServer server, HeadlessChromium browser)
    {
        Server = server;
        Browser = browser;
    }

    public PlayerServer Server { get; }

    public HeadlessChromium Browser { get; }

    public IPage Page { get; private set; } = null!;

    /// <summary>
    /// Starts a player of that game, a browser with that screen (the mouse's when none is named)
    /// and a page on the player, and waits for the page to have drawn that many frames (none: no wait).
    /// Whatever it started is disposed again when it fails.
    /// </summary>
    public static async Task<PlayerPage> OpenAsync(IGameFactory game, BrowserScreen? screen = null, int frames = 1, params string[] playerArgs)
    {
        var server = await PlayerServer.StartAsync(game, playerArgs);
        HeadlessChromium browser;
        try
        {
            browser = await HeadlessChromium.LaunchAsync(screen);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        var opened = new PlayerPage(server, browser);
        try
        {
            opened.Page = await browser.Context.NewPageAsync();
            await opened.Page.GotoAsync(server.Url + "/");
            if (frames > 0)
            {
                await Eventually.True(async () => await opened.Frames() >= frames, frames == 1 ? "a frame on the page" : $"{frames} frames on the page");
            }
            return opened;
        }
        catch
        {
            await opened.DisposeAsync();
            throw;
        }
    }

    /// <summary>The frames the page has drawn so far.</summary>
    public async Task<int> Frames() => int.Parse(await Page.GetAttributeAsync("body", "data-frames") ?? "0", CultureInfo.InvariantCulture);

    /// <summary>The page's game, once the player runs one.</summary>
    public async Task<GameSession> SessionAsync()
    {
        await Eventually.True(() => Server.Sessions.All.Count() == 1, "a game session");
        return Assert.Single(Server.Sessions.All);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Page is { IsClosed: false })
            {
                await Page.CloseAsync();
            }
        }
        finally
        {
            try
            {
                await Browser.DisposeAsync();
            }
            finally
            {
                await Server.DisposeAsync();
            }
        }
    }
}
