using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorHand;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The long press that opens a placed item on its own, through the engine's pointer input, as a
/// hand makes it: the mouse glides to the item (eased, with a tremor of 1.5 pixels, or smooth, or in
/// one jump with the press at once), rests, and holds the button; a finger lands and holds. A
/// hold that stays within the press's reach (squared 50000 pixels) from where it was pressed opens
/// the item, whatever the hover before the press did; a quick click, and a drag that ends on the
/// item and holds there, open nothing.
/// </summary>
public class LongPressPickTests
{
    private static readonly Vector3Int cell = new(16, 16);

    /// <summary>Places the item on its cell: a puffer on its layer, or a wall tile.</summary>
    private static void Place(BattleCreatorManager host, string what)
    {
        if (what == "wall")
        {
            host.tilemaps[TilemapName.Wallmap22].SetTile(cell, host.allBuildingObjs[TileName.Wall0].tileBase);
        }
        else
        {
            EditorWorld.Put(what, cell.X, cell.Y);
        }
    }

    /// <summary>Whether the item is still on its cell of the map (opened on its own, it is lifted off).</summary>
    private static bool OnMap(BattleCreatorManager host, string what) => what == "wall"
        ? host.tilemaps[TilemapName.Wallmap22].HasTile(cell)
        : EditorWorld.Names(Util.GetPrefabBrushByPrefab(what)!.category!.tilemap, cell.X, cell.Y).Contains(what);

    public static TheoryData<string, string, string, float, float, bool> Holds()
    {
        var rows = new TheoryData<string, string, string, float, float, bool>();
        // the item, the mode, the hand's way to the item, the rest before the press, the hold (seconds), opened
        foreach (var item in new[] { "PuffyTrap", "wall" })
        {
            foreach (var held in new[] { 1.2f, 1.5f, 2f })
            {
                rows.Add(item, "camera", "an eased glide with a tremor", 0.25f, held, true);
            }
            rows.Add(item, "camera", "an eased glide with a tremor", 0.4f, 1.2f, true);
            rows.Add(item, "draw", "an eased glide with a tremor", 0.25f, 1.2f, true);
            rows.Add(item, "camera", "a smooth glide", 0.25f, 1.2f, true);
            rows.Add(item, "draw", "a jump, the press at once", 0, 1.2f, true);
            rows.Add(item, "camera", "a finger", 0, 1.2f, true);
            rows.Add(item, "draw", "a finger", 0, 1.2f, true);
            rows.Add(item, "camera", "an eased glide with a tremor, a quick click", 0.25f, MouseHand.QuickClick, false);
            rows.Add(item, "draw", "an eased glide with a tremor, then a drag of 300 onto it", 0.25f, 1.2f, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void ALongPressStillSinceItsPressOpensTheItem(string item, string mode, string hand, float rest, float held, bool opens) => MakerWorld.Run((world, host, window) =>
    {
        Settle(world, host);
        Place(host, item);
        if (mode == "draw")
        {
            host.buildingCreator!.TileSelect(host.allBuildingObjs[TileName.Wall0]);
            host.CurEditMode = EditMode.Draw;
        }
        MakerWorld.StepFrames(world, 2);
        var at = MakerWorld.ScreenOf(cell);
        var from = at + new Vector2(-260, -180);
        var input = world.GetService<InputService>();
        if (hand == "a finger")
        {
            TouchHold(world, at, held);
        }
        else if (hand.StartsWith("a jump", StringComparison.Ordinal))
        {
            // the jump's move and the press come together: the hover's last step is 300 pixels off the press
            input.MouseMove(from);
            world.Step(MouseHand.Report);
            input.MouseMove(at);
            MouseHold(world, at, held);
        }
        else if (hand.Contains("drag", StringComparison.Ordinal))
        {
            // pressed 300 pixels left of the item and dragged onto it, where it holds
            var pressed = at - new Vector2(300, 0);
            Glide(world, from, pressed, 30, 1.5f, rest);
            input.MouseDown(pressed);
            world.Step(MouseHand.Report);
            for (var i = 1; i <= 6; i++)
            {
                input.MouseMove(pressed + new Vector2(50 * i, 0));
                world.Step(MouseHand.Report);
            }
            world.Rest(held);
            input.MouseUp(at);
            world.Rest(3 * MouseHand.Report);
        }
        else
        {
            Glide(world, from, at, 30, hand.Contains("tremor", StringComparison.Ordinal) ? 1.5f : 0, rest);
            MouseHold(world, at, held);
        }
        var opened = host.CurEditMode == EditMode.IndividualEdit;
        Assert.True(opened == opens, $"{item} in {mode} mode, {hand}, a rest of {rest} s, held {held} s: {(opened ? "opened" : "not opened")}, the mode {host.CurEditMode}");
        Assert.True(OnMap(host, item) != opens, $"{item}, {hand}: {(opens ? "still on the map after it opened" : "lifted off the map")}");
    });
}
