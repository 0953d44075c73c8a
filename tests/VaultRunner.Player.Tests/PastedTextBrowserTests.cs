using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A paste in the page into the community browser's search field (a map number: digits only, ten
/// at most): the field's own rule sees the paste's first 256 characters, so the digits they hold
/// anywhere are kept, the first ten, and a larger clipboard goes in as those, in at most four
/// messages of 64 to the game.
/// </summary>
public class PastedTextBrowserTests
{
    private static readonly string letters = new('x', 70);

    public static TheoryData<string, string, string> Pastes => new()
    {
        { "seventy letters, then a number", letters + "42", "42" },
        { "a number past a page of letters and a space", new string('q', 64) + " 42", "42" },
        { "a digit either side of a long run of letters", "4" + new string('b', 100) + "2", "42" },
        { "more digits than the field holds, far into the paste", letters + "1234" + letters + "56789012345", "1234567890" },
    };

    [ChromiumTheory]
    [MemberData(nameof(Pastes))]
    public async Task APasteFillsTheSearchFieldWithTheDigitsItHolds(string what, string clipboard, string kept)
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(APasteFillsTheSearchFieldWithTheDigitsItHolds) + "-" + kept + "-" + clipboard.Length));
        await play.Browser.Context.GrantPermissionsAsync(["clipboard-read", "clipboard-write"]);
        await play.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await play.Tap(WindowName.MainEditorWindow, "InputField");
        await play.Until(() => SearchField() is { IsFocused: true }, "the search field focused by the tap");

        await play.Page.EvaluateAsync("text => navigator.clipboard.writeText(text)", clipboard);
        await play.Page.Keyboard.PressAsync("Control+V");
        await play.Until(() => SearchField()?.Value == kept, $"the digits of {what} in the search field", () => $"the field holds \"{SearchField()?.Value}\"");
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)));
    }

    /// <summary>The bound of a paste, in characters, and of one message of the page's.</summary>
    private const int PasteBound = 256, MessageBound = 64;

    public static TheoryData<string, string, int, string, string> Delivered => new()
    {
        // what, the text before a run of letters, how many letters, the text after them, what the
        // field keeps; <d83d> is that UTF-16 unit, made in the page (the driver's wire to the
        // browser is UTF-8, which holds no half of a pair)
        { "a lone high half of a pair among the letters", "4<d83d>", 40, "2", "42" },
        { "a lone low half of a pair among the letters", "4", 40, "<dc00>2", "42" },
        { "a lone half at the end of the first message, a digit in it and one in the next", "4", 62, "<d800>2", "42" },
        { "a pair (a character outside the basic plane) between the digits", "4<d83d><de00>", 10, "2", "42" },
        { "four megabytes of letters after a number", "42", 4 << 20, "", "42" },
        { "four megabytes of letters before a number", "", 4 << 20, "42", "" },
        { "a number past the bound", "1", PasteBound - 1, "2", "1" },
    };

    /// <summary>
    /// A paste as the page hears of it, with text a clipboard may hold: a half of a surrogate pair
    /// alone (from a program that cut a pair in two: a clipboard of UTF-16 units hands it over as it
    /// is, where a page's own clipboard data would make it a replacement character), megabytes. Each message to the game holds
    /// characters it reads, and the paste goes in as its first <see cref="PasteBound"/>.
    /// </summary>
    [ChromiumTheory]
    [MemberData(nameof(Delivered))]
    public async Task APasteOfAnyTextIsReadAsItsFirstCharacters(string what, string head, int letters, string tail, string kept)
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(APasteOfAnyTextIsReadAsItsFirstCharacters) + "-" + head.Length + "-" + letters + "-" + tail.Length));
        await play.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await play.Tap(WindowName.MainEditorWindow, "InputField");
        await play.Until(() => SearchField() is { IsFocused: true }, "the search field focused by the tap");
        await SentMessages.WatchAsync(play.Page, withHover: false);

        await play.Page.EvaluateAsync(
            """
            p => {
              const paste = new ClipboardEvent('paste', { bubbles: true, cancelable: true });
              const units = (t) => t.replace(/<([0-9a-f]{4})>/g, (_, hex) => String.fromCharCode(parseInt(hex, 16)));
              const text = units(p.head) + 'x'.repeat(p.letters) + units(p.tail);
              Object.defineProperty(paste, 'clipboardData', { value: { getData: () => text } });
              document.dispatchEvent(paste);
            }
            """,
            new { head, letters, tail });
        // a digit typed after the paste: once the field has it, the game has read every message before it
        await play.Page.Keyboard.PressAsync("7");
        await play.Until(() => SearchField()?.Value.EndsWith('7') == true, $"the field reading the paste of {what} and the key after it", () => $"the field holds \"{SearchField()?.Value}\"");

        Assert.Equal(kept + "7", await play.Read(() => SearchField()!.Value));
        var pieces = await play.Page.EvaluateAsync<int>("() => window.sentMessages.filter((m) => m.includes('\"t\":\"text\"')).length");
        Assert.True(pieces <= (PasteBound / MessageBound) + 1, $"the paste of {what} and the key after it went to the game in {pieces} messages");
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)));
    }

    private static InputField? SearchField() =>
        Opened(WindowName.MainEditorWindow)?.transform?.Find("MainRoot/Root/Design/InputField")?.SceneObject.GetComponent<InputField>();
}
