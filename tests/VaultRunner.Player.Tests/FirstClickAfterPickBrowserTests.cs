using System.Numerics;
using VaultRunner.Engine;
using Xunit.Abstractions;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Palette picks and the clicks after them, made in the page by a desktop hand in real time
/// (<see cref="DesktopHand"/>) in a window of 1280 × 800: the mouse glides to the wall's entry and
/// clicks it, glides to a row of the map and clicks its four cells one after another; then the
/// eraser's entry, and the same row cleared click by click; four rows, eight picks. Every click acts
/// on the cell it was made on and on no other, the first after a pick as the others.
/// </summary>
[Collection(BusyMachine.Collection)]
public class FirstClickAfterPickBrowserTests(ITestOutputHelper output)
{
    public static TheoryData<float, string, double, double> Hands() => new()
    {
        // the pixel ratio, the hand, the rest on the entry and on each cell, the click's hold (seconds)
        { 1, "", 0.1, 0.1 },
        { 1, "stamped", 0.05, 0.12 },
        { 1.5f, "", 0.3, 0.15 },
        { 2, "stamped, busy", 0.2, 0.09 },
        { 1, "busy", 0, 0.08 },
    };

    [ChromiumTheory]
    [MemberData(nameof(Hands))]
    public async Task EveryClickAfterAPalettePickActsOnItsCell(float ratio, string hand, double rest, double held)
    {
        var shots = ShotFolder($"{nameof(EveryClickAfterAPalettePickActsOnItsCell)}-{ratio}-{hand.Replace(", ", "-")}-{rest}-{held}");
        await using var play = await InPage.OpenOnAsync(new BrowserScreen(Width: 1280, Height: 800, PixelRatio: ratio), shots);
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        var wall = await play.Read(() => BattleCreatorManager.Instance.allBuildingObjs[TileName.Wall0].tileBase!.Name);
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        Vector2 OnPage(Vector2 f) => new(box.X + (box.Width * f.X), box.Y + (box.Height * (1 - f.Y)));
        await SentMessages.WatchAsync(play.Page, withHover: false);
        var mouse = await DesktopHand.OnAsync(play, hand.Contains("stamped"), 1.5f);
        await mouse.JumpTo(OnPage(await play.Read(() => CellAt(16, 12))));
        using var busy = hand.Contains("busy") ? new BusyMachine() : null;
        // the walls there should be, among the cells round the rows
        var walled = new HashSet<(int x, int y)>();
        static List<(int x, int y)> Walls() =>
            [.. from x in Enumerable.Range(12, 8) from y in Enumerable.Range(12, 8) where Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(x, y)) select (x, y)];
        foreach (var y in new[] { 14, 15, 16, 17 })
        {
            foreach (var entry in new[] { wall, BuildingCreator.EraserAssetName })
            {
                var entryAt = await play.Read(() => Middle((RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == entry).Transform));
                await mouse.Glide(OnPage(entryAt), 20, rest);
                await mouse.Hold(held);
                await play.Until(() => BattleCreatorManager.Instance is { CurEditMode: EditMode.Draw, buildingCreator.SelectObj: { } picked } && (picked.Name == entry || picked.tileBase?.Name == entry), entry + " picked", EditorSeen);
                for (var x = 14; x <= 17; x++)
                {
                    var cellAt = await play.Read(() => CellAt(x, y));
                    await mouse.Glide(OnPage(cellAt), x == 14 ? 30 : 8, rest);
                    await mouse.Hold(held);
                    if (entry == wall)
                    {
                        walled.Add((x, y));
                    }
                    else
                    {
                        walled.Remove((x, y));
                    }
                    var expected = walled.Order().ToList();
                    await SentMessages.OrTell(play.Page, output, () => play.Until(() => Walls().SequenceEqual(expected),
                        $"{entry}'s click {x - 13} after its pick acting on ({x}, {y}) alone", () => EditorSeen() + "; walls on " + string.Join(" ", Walls())));
                }
            }
        }
    }
}
