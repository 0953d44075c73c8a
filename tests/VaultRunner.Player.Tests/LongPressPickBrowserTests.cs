using System.Numerics;
using VaultRunner.Engine;
using Xunit.Abstractions;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The editor's long press that opens a placed item, made in the page by a desktop hand in real
/// time (<see cref="DesktopHand"/>) in a window of 1280 × 800: the mouse glides to the item, eased,
/// with a tremor of 1.5 pixels or none, rests, and holds the left button still or trembling; or it
/// jumps there and presses at once; or it first picks the wall from the palette and clicks it onto
/// its cell. Every such hold opens the item (the editor is in individual edit), whatever the hover
/// before it, the pixel ratio, the events' stamps or a loaded machine.
/// </summary>
[Collection(BusyMachine.Collection)]
public class LongPressPickBrowserTests(ITestOutputHelper output)
{
    private static readonly Vector3Int cell = new(16, 16);

    public static TheoryData<string, string, float, float, float> Holds() => new()
    {
        // the item, the hand, its tremor (CSS pixels), the rest before the press and the hold (seconds), at pixel ratio 1 unless the hand says
        { "wall", "glide", 1.5f, 0.25f, 1.2f },
        { "wall", "glide, ratio 2", 1.5f, 0.25f, 1.5f },
        { "PuffyTrap", "glide", 1.5f, 0.25f, 2f },
        { "PuffyTrap", "glide, ratio 1.5", 1.5f, 0.25f, 1.2f },
        { "wall", "glide, ratio 1.25", 1.5f, 0.15f, 1.2f },
        { "wall", "glide", 1.5f, 0.4f, 1.2f },
        { "wall", "glide", 0, 0.25f, 1.2f },
        { "wall", "glide, stamped", 1.5f, 0.25f, 1.2f },
        { "wall", "glide, stamped, ratio 2, busy", 1.5f, 0.25f, 1.2f },
        { "PuffyTrap", "glide, busy", 1.5f, 0.25f, 1.2f },
        { "wall", "glide, trembling hold, ratio 2", 1.5f, 0.25f, 1.5f },
        { "wall", "drawn, glide", 1.5f, 0.25f, 1.2f },
        { "wall", "drawn, glide, trembling hold", 1.5f, 0.25f, 1.2f },
        { "wall", "jump", 0, 0, 1.2f },
        { "PuffyTrap", "jump, stamped, ratio 2", 0, 0, 1.2f },
    };

    [ChromiumTheory]
    [MemberData(nameof(Holds))]
    public async Task AHoldAfterTheHandsWayThereOpensTheItem(string item, string hand, float tremor, float rest, float held)
    {
        var ratio = hand.Contains("ratio 2") ? 2 : hand.Contains("ratio 1.5") ? 1.5f : hand.Contains("ratio 1.25") ? 1.25f : 1;
        var shots = ShotFolder($"{nameof(AHoldAfterTheHandsWayThereOpensTheItem)}-{item}-{hand.Replace(", ", "-")}-{tremor}-{rest}-{held}");
        await using var play = await InPage.OpenOnAsync(new BrowserScreen(Width: 1280, Height: 800, PixelRatio: ratio), shots);
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        var drawn = hand.StartsWith("drawn", StringComparison.Ordinal);
        if (!drawn)
        {
            // placed where it stands, the editor in camera mode
            await play.Read(() =>
            {
                var host = BattleCreatorManager.Instance;
                if (item == "wall")
                {
                    host.tilemaps[TilemapName.Wallmap22].SetTile(cell, host.allBuildingObjs[TileName.Wall0].tileBase);
                }
                else
                {
                    var brush = Util.GetPrefabBrushByPrefab(item)!;
                    brush.Paint(host.tilemaps[brush.category!.tilemap], cell, Vector3.Zero, null);
                }
                host.CurEditMode = EditMode.Camera;
                return true;
            });
        }
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        Vector2 OnPage(Vector2 f) => new(box.X + (box.Width * f.X), box.Y + (box.Height * (1 - f.Y)));
        var to = OnPage(await play.Read(() => CellAt(cell.X, cell.Y)));
        var from = to + new Vector2(-200, 140);
        await SentMessages.WatchAsync(play.Page, withHover: true);
        var mouse = await DesktopHand.OnAsync(play, hand.Contains("stamped"), tremor);
        using var busy = hand.Contains("busy") ? new BusyMachine() : null;
        await mouse.JumpTo(from);
        if (drawn)
        {
            // the hand picks the wall from the palette, clicks it onto its cell, goes off and comes back
            var wall = await play.Read(() => BattleCreatorManager.Instance.allBuildingObjs[TileName.Wall0].tileBase!.Name);
            await mouse.Glide(OnPage(await play.Read(() => Middle((RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == wall).Transform))), 20, 0.1);
            await mouse.Hold(0.1);
            await play.Until(() => BattleCreatorManager.Instance.CurEditMode == EditMode.Draw, "the wall picked", EditorSeen);
            await mouse.Glide(to, 30, 0.1);
            await mouse.Hold(0.1);
            await play.Until(() => Layer(TilemapName.Wallmap22).HasTile(cell), "the wall clicked onto its cell", EditorSeen);
            await mouse.Glide(from, 20, 0.3);
        }
        // one report brings a jump the whole way, and the press follows it at once
        await mouse.Glide(to, hand.StartsWith("jump", StringComparison.Ordinal) ? 1 : 30, rest);
        await (hand.Contains("trembling") ? mouse.HoldTrembling(held) : mouse.Hold(held));
        await SentMessages.OrTell(play.Page, output, () => play.Until(
            () => BattleCreatorManager.Instance.CurEditMode == EditMode.IndividualEdit && !Layer(TilemapName.Wallmap22).HasTile(cell) && !PlacedAnywhere(item),
            $"{item} opened by a hold of {held} s ({hand}, a rest of {rest} s) and lifted off the map", EditorSeen));
    }

    /// <summary>Whether the item still stands on its cell of any layer (opened, it is lifted off into the preview).</summary>
    private static bool PlacedAnywhere(string item) => item != "wall"
        && Util.GetPrefabBrushByPrefab(item)!.category!.tilemap is var layer && Placed(layer, cell.X, cell.Y);
}
