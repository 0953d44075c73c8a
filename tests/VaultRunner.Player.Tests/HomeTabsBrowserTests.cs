using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The home window's four tabs in headless Chromium, switched by tapping the tab bar as a player
/// does: each tab's window comes up with its title and buttons free of the home window's own
/// widgets (a tap on them reaches the tab, not a side button, the bubble or the top bar).
/// </summary>
public class HomeTabsBrowserTests
{
    public static TheoryData<string, WindowName, string[]> Tabs => new()
    {
        { "Btn-ToSkin", WindowName.SkinWindow, ["Title"] },
        { "Btn-ToUpgrade", WindowName.UpgradeWindow, ["Title"] },
        { "Btn-ToInfinite", WindowName.ChallengeWindow, ["Title", "Intro", "Rank", "RankBtn", "Btn_Start"] },
        { "Btn-ToBattle", WindowName.BattleWindow, ["StarCount", "Energy66"] },
    };

    [ChromiumFact]
    public async Task EveryTabComesUpWithItsTitleAndButtonsFreeOfTheHomeWindow()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(EveryTabComesUpWithItsTitleAndButtonsFreeOfTheHomeWindow)));
        foreach (var row in Tabs)
        {
            var (tab, window, parts) = ((string)row[0], (WindowName)row[1], (string[])row[2]);
            await play.TapUntil(() => Shown(window) && !HomeShieldUp(), $"the {window} tab", WindowName.StickWindow, tab);
            await play.Shot(tab);
            foreach (var part in parts)
            {
                var over = await play.Read(() => HomeWidgetOver(window, part));
                Assert.True(over is null, $"{over} of the home window lies over {part} of the {window} tab");
            }
        }
    }

    /// <summary>The home window's widget a tap at the middle of the tab's part would reach instead, or none.</summary>
    private static string? HomeWidgetOver(WindowName window, string part)
    {
        var widget = FindShown(Opened(window)!.transform!, part) ?? throw new InvalidOperationException($"no {part} showing in {window}");
        var corners = new Vector3[4];
        widget.SceneObject.RectTransform!.GetWorldCorners(corners);
        var middle = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var home = Opened(WindowName.StickWindow)!.transform!;
        if (World.Current.GetService<UIEventSystem>().Raycast(middle) is not { } hit)
        {
            return null;
        }
        for (var t = hit.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, home))
            {
                return hit.SceneObject.Name;
            }
        }
        return null;
    }
}
