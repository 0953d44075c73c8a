using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>The level editor as the page's mouse sees it, read on the game thread; and drawing on it.</summary>
internal static class InEditor
{
    public static MakerWindow Maker() => (MakerWindow)WindowManager.Instance.GetWinsByName(WindowName.MakerWindow)!;

    /// <summary>A cell's middle as a fraction of the screen, from the lower left (cell middles lie on even world coordinates).</summary>
    public static Vector2 CellAt(int x, int y)
    {
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(2 * x, 2 * y, 0));
        return new Vector2(p.X / Screen.Width, p.Y / Screen.Height);
    }

    public static Tilemap Layer(TilemapName name) => BattleCreatorManager.Instance.tilemaps[name];

    public static bool Placed(TilemapName map, int x, int y) =>
        Util.GetPrefabTile(BattleCreatorManager.Instance.tilemaps[map].Transform, new Vector3Int(x, y, 0)) is not null;

    /// <summary>
    /// Picks a palette entry and waits until the editor holds it: the draw mode alone proves nothing
    /// once a brush was picked before (a tap may meet the palette still settling).
    /// </summary>
    public static Task Pick(InPage play, string entry) =>
        PressUntil(play, () => Middle((RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == entry).Transform), () => Holds(entry), entry + " picked from the palette");

    /// <summary>Presses a cell of the map until what the press should do has happened.</summary>
    public static Task PressCell(InPage play, int x, int y, Func<bool> done, string what) =>
        PressUntil(play, () => CellAt(x, y), done, what);

    /// <summary>
    /// Presses the point once it holds still for two looks (a palette or a camera still settling
    /// would move it away by the time the press arrives) and waits until what the press should do
    /// has happened. Nothing presses again: a press that did not take is a fault, and the wait that
    /// gives up says what the editor made of the pointer (and leaves the page's picture).
    /// </summary>
    private static async Task PressUntil(InPage play, Func<Vector2> at, Func<bool> done, string what)
    {
        Vector2? seen = null;
        var point = Vector2.Zero;
        await Eventually.True(async () =>
        {
            point = await play.Read(at);
            var still = seen is { } before && Vector2.Distance(before, point) < 0.002f;
            seen = point;
            return still;
        }, what + ": the point to press holding still");
        await play.Press(point);
        await play.Until(done, what, EditorSeen);
    }

    /// <summary>What the editor made of the pointer, for a wait that gave up.</summary>
    public static string EditorSeen()
    {
        var world = World.Current;
        var input = world.GetService<InputService>();
        var hit = world.GetService<UIEventSystem>().Raycast(input.MousePosition);
        return $"mode {BattleCreatorManager.Instance.CurEditMode}, mouse at {input.MousePosition} (button {(input.MouseLeftButton ? "down" : "up")}), "
            + $"under it {hit?.SceneObject.Name ?? "no widget"}, frame {world.Time.FrameCount}";
    }

    private static bool Holds(string entry) =>
        BattleCreatorManager.Instance.CurEditMode == EditMode.Draw
        && BattleCreatorManager.Instance.buildingCreator is { } creator
        && (creator.SelectPrefab?.prefab?.Name == entry || creator.SelectObj?.tileBase?.Name == entry || creator.SelectObj?.Name == entry);

    /// <summary>A spawn point at (16, 14) and the end point on row 13 at <paramref name="endX"/>, each picked from the palette and pressed on its cell.</summary>
    public static async Task DrawSpawnAndEnd(InPage play, int endX)
    {
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        foreach (var (entry, map, x, y) in new[] { ("SpawnPoint", TilemapName.StaticMap, 16, 14), ("EndPoint", TilemapName.InterActMap, endX, 13) })
        {
            await Pick(play, entry);
            await PressCell(play, x, y, () => Placed(map, x, y), entry + " on the map");
        }
    }
}
