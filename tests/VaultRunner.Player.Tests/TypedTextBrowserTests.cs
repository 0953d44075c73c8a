using System.Globalization;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Typing in the page: a tap on the community browser's search field focuses it, the keys typed
/// fill it, and its search finds the map of that number among the backend's starting maps.
/// </summary>
public class TypedTextBrowserTests
{
    [ChromiumFact]
    public async Task AMapNumberTypedIntoTheSearchFieldFindsThatMapAlone()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(AMapNumberTypedIntoTheSearchFieldFindsThatMapAlone)));
        await play.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await play.Until(() => DesignRows().Length > 1, "the community browser's first page of maps");
        // the second row's map (a number of two digits among the starting maps): the search must
        // leave the first row and every other row of the page out
        var mapId = await play.Read(() => DesignRows()[1].MapId);
        var number = mapId.ToString(CultureInfo.InvariantCulture);

        await play.Tap(WindowName.MainEditorWindow, "InputField");
        await play.Until(() => SearchField() is { IsFocused: true }, "the search field focused by the tap");
        // a slip mended with Backspace on the way, as a hand types
        await play.Type(number[..^1] + "9");
        await play.Page.Keyboard.PressAsync("Backspace");
        await play.Type(number[^1..]);
        await play.Until(() => SearchField()?.Value == number, "the typed number in the search field");
        await play.Shot("typed");

        await play.Tap(WindowName.MainEditorWindow, "Search");
        await play.Until(() => DesignRows() is [var only] && only.MapId == mapId, "that map's row alone on the page");
        await play.Shot("found");
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)));
    }

    private static InputField? SearchField() =>
        Opened(WindowName.MainEditorWindow)?.transform?.Find("MainRoot/Root/Design/InputField")?.SceneObject.GetComponent<InputField>();

    private static EditorDesignItem[] DesignRows() =>
        Opened(WindowName.MainEditorWindow)?.transform?.SceneObject.GetComponentsInChildren<EditorDesignItem>()
            .Where(r => r.SceneObject.ActiveInHierarchy).ToArray() ?? [];
}
