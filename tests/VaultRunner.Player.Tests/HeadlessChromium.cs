using Microsoft.Playwright;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The machine's Chromium (found on PATH), driven by Playwright, headless, with a fresh profile of
/// its own that is deleted afterwards. The sandbox is off only when running as root, where
/// Chromium refuses to start with it.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private static readonly string[] flags =
    [
        "--headless",
        "--disable-gpu",
        "--disable-quic",
        "--no-first-run",
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
    ];

    /// <summary>An X display (":99") to show the browser's window on instead of running it headless.</summary>
    public const string DisplayVariable = "VAULTRUNNER_BROWSER_DISPLAY";

    private readonly IPlaywright playwright;
    private readonly string profile;

    private HeadlessChromium(IPlaywright playwright, IBrowserContext context, string profile)
    {
        this.playwright = playwright;
        Context = context;
        this.profile = profile;
    }

    public IBrowserContext Context { get; }

    public static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>A browser with that screen (the mouse's desktop window when none is named).</summary>
    public static async Task<HeadlessChromium> LaunchAsync(BrowserScreen? screen = null)
    {
        screen ??= BrowserScreen.Mouse;
        var executable = Find() ?? throw new InvalidOperationException("no chromium on PATH");
        var profile = Path.Combine(Path.GetTempPath(), "vr-chromium-" + Guid.NewGuid().ToString("N"));
        var playwright = await Playwright.CreateAsync();
        try
        {
            // on an X display of its own the browser shows its window, and a real pointer device drives it
            var display = Environment.GetEnvironmentVariable(DisplayVariable);
            var context = await playwright.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
            {
                ExecutablePath = executable,
                Headless = display is null,
                Args = display is null ? flags : [.. flags.Where(static f => f != "--headless"), "--window-position=0,0", $"--window-size={screen.Width + 20},{screen.Height + 160}"],
                Env = display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display },
                ChromiumSandbox = !IsRoot(),
                ViewportSize = new ViewportSize { Width = screen.Width, Height = screen.Height },
                DeviceScaleFactor = screen.PixelRatio,
                HasTouch = screen.Touch,
                Timeout = (float)Eventually.Patience.TotalMilliseconds,
            });
            // the page's waits and actions have the tests' bound (Playwright names what it waited for)
            context.SetDefaultTimeout((float)Eventually.Patience.TotalMilliseconds);
            return new HeadlessChromium(playwright, context, profile);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }

    private static bool IsRoot() => Environment.UserName == "root";

    public async ValueTask DisposeAsync()
    {
        await Context.CloseAsync();
        playwright.Dispose();
        try
        {
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }
    }
}
