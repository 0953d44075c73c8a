using System.Globalization;
using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A person's play in the page, by the mouse alone: the home window, the level list, the level
/// start, a level won by drags, the result and back home; the wheel and the skin shop on the way.
/// Every tap goes to the middle of the named widget as the page shows it.
/// </summary>
public class PlayThroughBrowserTests
{
    private sealed class InPage : IAsyncDisposable
    {
        private InPage(PlayerServer server, HeadlessChromium browser, IPage page, GameSession session)
        {
            Server = server;
            Browser = browser;
            Page = page;
            Session = session;
        }

        public PlayerServer Server { get; }

        public HeadlessChromium Browser { get; }

        public IPage Page { get; }

        public GameSession Session { get; }

        public static async Task<InPage> OpenAsync(string shots)
        {
            var server = await PlayerServer.StartAsync(new VaultRunnerGame.Factory());
            var browser = await HeadlessChromium.LaunchAsync();
            var page = await browser.Context.NewPageAsync();
            await page.GotoAsync(server.Url + "/");
            await Eventually.True(() => server.Sessions.All.Count() == 1, "a game session");
            var session = Assert.Single(server.Sessions.All);
            var play = new InPage(server, browser, page, session) { shots = shots };
            await play.Until(() => Shown(WindowName.StickWindow) && Shown(WindowName.BattleWindow), "the home window with its level list");
            // the result goes straight to its window (the lucky box is a remote switch), and the
            // interstitial pacing stays out of the way
            await session.Inspect(_ => CloudConfigManager.configData.luckBoxSwitch = false);
            return play;
        }

        private string shots = "";

        public Task Until(Func<bool> condition, string what) => Eventually.True(() => Session.Inspect(_ => condition()), what);

        public Task<T> Read<T>(Func<T> query) => Session.Inspect(_ => query());

        /// <summary>Clicks the middle of the first shown widget of one of those names in the window, once the window shows it.</summary>
        public async Task Tap(WindowName window, params string[] names)
        {
            Vector2? at = null;
            await Eventually.True(async () => (at = await Session.Inspect(_ => names.Select(n => CentreOf(window, n)).FirstOrDefault(c => c is not null))) is not null,
                $"{string.Join(" or ", names)} showing in {window}");
            var box = (await Page.Locator("#screen").BoundingBoxAsync())!;
            await ClickOnScreen(box.X + box.Width * at!.Value.X, box.Y + box.Height * (1 - at.Value.Y));
        }

        /// <summary>
        /// Clicks the game's picture at a page point once nothing covers it there: an advert the
        /// host put up in between is closed first, as a person would before tapping.
        /// </summary>
        public async Task ClickOnScreen(float x, float y)
        {
            await Eventually.True(async () =>
            {
                await CloseAdverts();
                return await Page.EvaluateAsync<bool>("p => document.elementFromPoint(p.x, p.y)?.id === 'screen'", new { x = (double)x, y = (double)y });
            }, "the game's picture uncovered at the tap");
            await Page.Mouse.ClickAsync(x, y);
        }

        /// <summary>A full-screen advert over the game is closed by its own button, as a person would.</summary>
        public async Task CloseAdverts()
        {
            foreach (var close in await Page.Locator(".ad.full .close").AllAsync())
            {
                await close.ClickAsync();
            }
        }

        /// <summary>A drag across the middle of the screen, as a swipe is made with the mouse.</summary>
        public async Task Swipe(string direction)
        {
            var (dx, dy) = direction switch
            {
                "up" => (0f, -1f),
                "down" => (0f, 1f),
                "left" => (-1f, 0f),
                _ => (1f, 0f),
            };
            await CloseAdverts();
            var box = (await Page.Locator("#screen").BoundingBoxAsync())!;
            var x = box.X + box.Width * 0.5f;
            var y = box.Y + box.Height * 0.6f;
            await Page.Mouse.MoveAsync(x, y);
            await Page.Mouse.DownAsync();
            for (var i = 1; i <= 8; i++)
            {
                await Page.Mouse.MoveAsync(x + dx * i * 15, y + dy * i * 15);
            }
            await Page.Mouse.UpAsync();
        }

        public async Task Shot(string name)
        {
            Directory.CreateDirectory(shots);
            await Page.Locator("#screen").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(shots, name + ".png") });
        }

        public async ValueTask DisposeAsync()
        {
            await Browser.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    private static string ShotFolder(string test) => Path.Combine(AppContext.BaseDirectory, "screens", test);

    private static BaseWindow? Opened(WindowName name) =>
        WindowManager.HasInstance ? WindowManager.Instance.openedWindowDic.FirstOrDefault(w => w.selfName == name && w.visible) : null;

    private static bool Shown(WindowName name) => Opened(name) is not null;

    private static Transform? FindShown(Transform root, string name) => FindShown(root, t => t.SceneObject.Name == name);

    private static Transform? FindShown(Transform root, Func<Transform, bool> wanted)
    {
        if (!root.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        if (wanted(root))
        {
            return root;
        }
        foreach (var child in root.Children)
        {
            if (FindShown(child, wanted) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The widget's middle as a fraction of the screen, from the lower left; none until it shows.</summary>
    private static Vector2? CentreOf(WindowName window, string name)
    {
        // a level item is named by its level: the list's cells are recycled in any order
        Func<Transform, bool> wanted = name.StartsWith("Level ", StringComparison.Ordinal)
            ? t => t.SceneObject.Name == "Unlock" && t.Find("Index")?.SceneObject.GetComponent<Text>()?.Value == name[6..]
            : t => t.SceneObject.Name == name;
        if (Opened(window)?.transform is not { } root || FindShown(root, wanted) is not RectTransform widget)
        {
            return null;
        }
        if (widget.SceneObject.GetComponent<Button>() is { Interactable: false })
        {
            return null;
        }
        // the home window's click shield is up while a tab switches: a tap then goes nowhere
        if (Opened(WindowName.StickWindow)?.transform?.Find("ClickClose") is { SceneObject.ActiveInHierarchy: true })
        {
            return null;
        }
        var corners = new Vector3[4];
        widget.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2 / Screen.Width, (corners[0].Y + corners[2].Y) / 2 / Screen.Height);
    }

    private static int Gold() => PlayerCtr.Instance.CurPlayer!.Gold;

    private static string TextIn(WindowName window, string name) =>
        Opened(window)?.transform is { } root && FindShown(root, name)?.SceneObject.GetComponent<Text>() is { } text ? text.Value : "";

    /// <summary>Level 1 from the level list: its start window, its solution as drags, the result, home.</summary>
    private static async Task PlayLevelOne(InPage play, bool shots)
    {
        await play.Tap(WindowName.BattleWindow, "Level 1");
        await play.Until(() => Shown(WindowName.LevelStartWindow), "the level-start window");
        if (shots)
        {
            await play.Shot("level-start");
        }
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        // level 1's solution is one swipe up
        await play.Swipe("up");
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "the result window");
    }

    [ChromiumFact]
    public async Task LevelOneFromTheHomeWindowToTheResultAndBackHomeWithTheShownGold()
    {
        var shots = ShotFolder(nameof(LevelOneFromTheHomeWindowToTheResultAndBackHomeWithTheShownGold));
        await using var play = await InPage.OpenAsync(shots);
        await play.Shot("home");
        await play.Shot("level-list");
        var before = await play.Read(Gold);

        await PlayLevelOne(play, shots: true);
        Assert.True(await play.Read(() => BattleDataManager.Instance.CurWin), "level 1 won");
        // the gold of the level shows once the result's stars have lit
        await play.Until(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount").StartsWith('+'), "the level's gold on the result");
        var shown = int.Parse((await play.Read(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount")))[1..], CultureInfo.InvariantCulture);
        Assert.True(shown > 0, "the result shows the level's gold");
        await play.Shot("result");

        await play.Tap(WindowName.WinAndLoseWindow, "Btn_Close");
        await play.Until(() => Shown(WindowName.CommonRewardWindow), "the reward pop-up");
        Assert.Equal(shown.ToString(CultureInfo.InvariantCulture), (await play.Read(() => TextIn(WindowName.CommonRewardWindow, "Count"))).TrimStart('x', '×', '+'));
        await play.Tap(WindowName.CommonRewardWindow, "Btn_Close", "Btn-Close");
        await play.Until(() => Shown(WindowName.StickWindow) && !Shown(WindowName.CommonRewardWindow), "back at the home window");
        Assert.Equal(before + shown, await play.Read(Gold));
        Assert.Equal(2, await play.Read(() => PlayerCtr.Instance.CurPlayer!.CurLvl));
    }

    [ChromiumFact]
    public async Task TheWheelSpinsAndABoughtSkinIsTheHerosInTheNextLevel()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(TheWheelSpinsAndABoughtSkinIsTheHerosInTheNextLevel)));

        // the wheel from the home window: the day's free spin turns it and its prize pops up
        await play.Tap(WindowName.StickWindow, "Btn-BoxSmall");
        await play.Until(() => Shown(WindowName.TurnplateWindow), "the lucky wheel");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Free");
        await play.Until(() => Shown(WindowName.CommonRewardWindow), "the wheel's prize");
        Assert.Equal(0, await play.Read(() => PlayerCtr.Instance.CurPlayer!.FreeTurnplate));
        await play.Shot("wheel-prize");
        await play.Tap(WindowName.CommonRewardWindow, "Btn_Close", "Btn-Close");
        await play.Until(() => !Shown(WindowName.CommonRewardWindow), "the prize taken");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => !Shown(WindowName.TurnplateWindow), "the wheel closed");

        // the skin tab: skin 1001 is bought for 500 gold, then chosen
        await play.Session.Inspect(_ => PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 600));
        var gold = await play.Read(Gold);
        await play.Tap(WindowName.StickWindow, "Btn-ToSkin");
        await play.Until(() => Shown(WindowName.SkinWindow), "the skin tab");
        var row = await play.Read(() => Opened(WindowName.SkinWindow)!.transform!.SceneObject.GetComponentsInChildren<SkinItem>().FindIndex(r => r.SkinData!.id == 1001));
        Assert.True(row >= 0);
        await TapRowButton(play, row);
        await play.Until(() => PlayerCtr.Instance.CurPlayer!.Gold == gold - 500, "the skin bought for 500 gold");
        await play.CloseAdverts();
        await play.Shot("skin-bought");
        // a bought skin is chosen by a second tap on its button
        await TapRowButton(play, row);
        await play.Until(() => PlayerCtr.Instance.CurPlayer!.CurSelectSkin == 1001, "the skin chosen");

        // the next level shows the hero in it
        await play.Tap(WindowName.StickWindow, "Btn-ToBattle");
        await play.Until(() => Shown(WindowName.BattleWindow), "the level tab");
        await PlayLevelOne(play, shots: false);
        Assert.Equal("Character01(Clone)", await play.Read(() => BattleObjManager.Instance.heroCtr!.SceneObject.Name));
        await play.Shot("skin-in-level");
    }

    /// <summary>Clicks the button of the n-th skin row, once the list shows it.</summary>
    private static async Task TapRowButton(InPage play, int row)
    {
        Vector2? at = null;
        await Eventually.True(async () => (at = await play.Read(() =>
        {
            var item = Opened(WindowName.SkinWindow)!.transform!.SceneObject.GetComponentsInChildren<SkinItem>()[row];
            if (FindShown(item.Transform, "BtnControl") is not RectTransform button)
            {
                return (Vector2?)null;
            }
            var corners = new Vector3[4];
            button.GetWorldCorners(corners);
            var y = (corners[0].Y + corners[2].Y) / 2 / Screen.Height;
            // inside the list's view, clear of the home window's bars
            return y is > 0.15f and < 0.85f ? new Vector2((corners[0].X + corners[2].X) / 2 / Screen.Width, y) : null;
        })) is not null, "the skin row's button in view");
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        await play.ClickOnScreen(box.X + box.Width * at!.Value.X, box.Y + box.Height * (1 - at.Value.Y));
    }
}
