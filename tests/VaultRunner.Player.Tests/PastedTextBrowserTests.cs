using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A paste in the page, made with the keyboard's shortcut from the browser's clipboard into the
/// community browser's search field (a map number: digits only, ten at most): the field's own rule
/// sees the whole paste, however long, so the digits it holds anywhere are kept, the first ten.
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

    private static InputField? SearchField() =>
        Opened(WindowName.MainEditorWindow)?.transform?.Find("MainRoot/Root/Design/InputField")?.SceneObject.GetComponent<InputField>();
}
