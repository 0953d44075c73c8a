using System.Collections.Concurrent;
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>The game itself in headless Chromium: from the loading screen to the home window, and a tap.</summary>
public class GameBrowserTests
{
    /// <summary>What the game showed in each frame the page was sent.</summary>
    private sealed record Shown(int Frame, bool Loading, bool Home);

    /// <summary>The real game, noting at every frame it streamed (a changed picture) whether it was loading or home.</summary>
    private sealed class ObservedGame(IGameFrontEnd game, GameContext context, ConcurrentQueue<Shown> shown) : IGameFrontEnd
    {
        public void Start() => game.Start();

        public void InjectPointer(PointerInput input) => game.InjectPointer(input);

        public void TypeText(string text) => game.TypeText(text);

        public byte[]? RecordFrame(VaultRunner.Engine.DrawListEncoder encoder) => Noted(() => game.RecordFrame(encoder));

        public void Resize(int width, int height) => game.Resize(width, height);

        public IFramePicture? Render() => Noted(game.Render);

        /// <summary>The frame the game made, noting whether it was loading or home when it made one.</summary>
        private T? Noted<T>(Func<T?> make) where T : class
        {
            var home = HomeWindow() is not null;
            var loading = !home && Game.HasInstance && Game.Instance.Progress < 1;
            var frame = make();
            if (frame is not null)
            {
                shown.Enqueue(new Shown(context.World.Time.FrameCount, loading, home));
            }
            return frame;
        }

        public void CollectSounds(List<SoundCue> into) => game.CollectSounds(into);

        public void Shutdown() => game.Shutdown();
    }

    private sealed class ObservedGameFactory : IGameFactory
    {
        public ConcurrentQueue<Shown> Shown { get; } = new();

        public IGameFrontEnd Create(GameContext context) => new ObservedGame(new VaultRunnerGame.Factory().Create(context), context, Shown);
    }

    /// <summary>Says in the game's log where a click on the home window landed.</summary>
    public sealed class TapProbe : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) =>
            Log.Info($"tap probe: click on {SceneObject.Name} at {eventData.Position.X:0},{eventData.Position.Y:0}");
    }

    /// <summary>The real game in a player of its own, open in a Chromium page, at its home window.</summary>
    private sealed class AtHome : IAsyncDisposable
    {
        private readonly PlayerPage play;

        private AtHome(PlayerPage play) => this.play = play;

        public PlayerServer Server => play.Server;

        public Microsoft.Playwright.IPage Page => play.Page;

        public GameSession Session => Assert.Single(Server.Sessions.All);

        public static async Task<AtHome> OpenAsync(params string[] playerArgs)
        {
            var game = new ObservedGameFactory();
            var home = new AtHome(await PlayerPage.OpenAsync(game, frames: 0, playerArgs: playerArgs));
            // the page asks before it quits: say yes
            home.Page.Dialog += async (_, dialog) => await dialog.AcceptAsync();
            try
            {
                await Eventually.True(() => game.Shown.Any(s => s.Home), "the home window in a streamed frame");
            }
            catch
            {
                await home.DisposeAsync();
                throw;
            }
            return home;
        }

        public ValueTask DisposeAsync() => play.DisposeAsync();
    }

    private static BaseWindow? HomeWindow() =>
        WindowManager.HasInstance ? WindowManager.Instance.openedWindowDic.FirstOrDefault(w => w.selfName == WindowName.StickWindow) : null;

    [ChromiumFact]
    public async Task LoadingScreenTurnsIntoTheHomeWindowAndATapReachesTheGame()
    {
        var game = new ObservedGameFactory();
        await using var play = await PlayerPage.OpenAsync(game, frames: 0);
        var page = play.Page;

        await Eventually.True(() => game.Shown.Any(s => s.Home), "the home window in a streamed frame");
        var frames = game.Shown.ToArray();
        var firstHome = Array.FindIndex(frames, s => s.Home);
        Assert.Contains(frames[..firstHome], s => s.Loading);
        Assert.All(frames[firstHome..], s => Assert.True(s.Home));
        await Eventually.True(async () => await play.Frames() > 0, "the page drawing frames");

        var session = Assert.Single(play.Server.Sessions.All);
        await session.Inspect(w => HomeWindow()!.transform!.SceneObject.AddComponent<TapProbe>());
        // the home window opens its level tab behind its click shield: the tap waits for the shield
        // to go, as a person would
        await Eventually.True(() => session.Inspect(w => OnScreen.Shown(WindowName.BattleWindow) && !OnScreen.HomeShieldUp()), "the home window settled with its level tab");
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        // the middle of the home window's top bar (its root is bare: the tab windows lie below it)
        await page.Mouse.ClickAsync(box.X + box.Width * 0.5f, box.Y + box.Height * 0.05f);
        await Eventually.True(
            () => session.Inspect(w => w.Log.TextsOf(LogLevel.Info).Any(t => t.StartsWith("tap probe: click on StickWindow", StringComparison.Ordinal))),
            "the click reaching the home window");
        var line = await session.Inspect(w => w.Log.TextsOf(LogLevel.Info).First(t => t.StartsWith("tap probe", StringComparison.Ordinal)));
        // a twentieth of the way down a 540 x 960 screen, counted from the bottom
        Assert.EndsWith("at 270,912", line);
    }

    [ChromiumTheory]
    [InlineData(null, true)]
    [InlineData("500", false)]
    public async Task TheGameLogsInThroughThePlayersOwnBackend(string? loginFailure, bool loggedIn)
    {
        await using var home = await AtHome.OpenAsync(loginFailure is null ? [] : ["--login-fail", loginFailure]);
        var session = home.Session;
        Assert.Equal(loggedIn, await session.Inspect(_ => AccountManager.Instance.LoginSuccess));
        Assert.True(File.Exists(Path.Combine(home.Server.DataDirectory, "backend.db")));
        if (!loggedIn)
        {
            Assert.Contains("登录失败" + loginFailure, await session.Inspect(w => w.Log.TextsOf(LogLevel.Error).ToArray()));
        }
    }

    [ChromiumFact]
    public async Task ARewardedVideoWatchedToTheEndInThePageGrants()
    {
        await using var home = await AtHome.OpenAsync();
        var (session, page) = (home.Session, home.Page);
        await Eventually.True(() => session.Inspect(_ => ThirdSdk.ThirdAdReward.IsReady), "a rewarded video loaded by the game");

        var granted = 0;
        await session.Inspect(_ => UIUtil.WatchRewardAd(0, null, () => granted++, null, null));
        await page.Locator(".ad[data-kind=reward]").WaitForAsync();
        await Eventually.True(() => session.Inspect(_ => granted == 1), "the grant after the video played to its end");
        Assert.Equal(0, await page.Locator(".ad[data-kind=reward]").CountAsync());
    }

    [ChromiumFact]
    public async Task EscapeConfirmedInThePageQuitsTheGame()
    {
        await using var home = await AtHome.OpenAsync();
        var server = home.Server;
        _ = home.Session;

        await home.Page.Keyboard.PressAsync("Escape");
        // the host's request to quit reaches the game, which quits: its tab's game ends
        await Eventually.True(() => server.Sessions.All.Count == 0, "the game ending after the quit");
        Assert.Contains(server.Log.Lines, l => l.text.EndsWith(" ended", StringComparison.Ordinal));
    }

    [ChromiumFact]
    public async Task ADragOnThePageMovesTheHero()
    {
        await using var play = await PlayerPage.OpenAsync(new VaultRunnerGame.Factory(), frames: 0);
        var page = play.Page;
        var session = await play.SessionAsync();
        await Eventually.True(() => session.Inspect(w => HomeWindow() is not null), "the home window");
        await session.Inspect(w =>
        {
            WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
            Util.EnterGame(new BattleInitData(1, false, null), BattleDataManager.PlayType.Normal);
        });
        // the level-start window is left by its close button, as the player would
        await Eventually.True(() => session.Inspect(w => WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true }), "the level-start window");
        await session.Inspect(w =>
        {
            var root = WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow)!.transform!;
            root.SceneObject.GetComponentsInChildren<Button>(false).First(static b => b.SceneObject.Name is "Btn_Close" or "Btn-Close").OnClick.Invoke();
        });
        await Eventually.True(() => session.Inspect(w => BattleObjManager.Instance.heroCtr is { LockMove: false }), "the hero free to move");
        var startY = await session.Inspect(w => BattleObjManager.Instance.heroCtr!.Transform.Position.Y);

        // level 1 is won by one swipe up: a drag from the middle of the screen upward
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        var x = box.X + box.Width * 0.5f;
        var y = box.Y + box.Height * 0.6f;
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        for (var i = 1; i <= 8; i++)
        {
            await page.Mouse.MoveAsync(x, y - i * 15);
        }
        await page.Mouse.UpAsync();
        await Eventually.True(
            () => session.Inspect(w => BattleDataManager.Instance.CurWin || (BattleObjManager.Instance.heroCtr is { } hero && hero.Transform.Position.Y > startY + 1)),
            "the hero dashing up");
    }
}
