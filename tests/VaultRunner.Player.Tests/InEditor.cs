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
    /// Presses the point until what the press should do has happened: a person presses again when a
    /// press did not take, and so does this, twice at most, ten seconds apart, before the wait gives
    /// up (with what the editor made of the pointer, and the page's picture).
    /// </summary>
    private static async Task PressUntil(InPage play, Func<Vector2> at, Func<bool> done, string what)
    {
        for (var press = 1; ; press++)
        {
            await play.Press(await play.Read(at));
            try
            {
                await play.Until(done, what, press < 3 ? TimeSpan.FromSeconds(10) : Eventually.Patience, EditorSeen);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (press < 3)
            {
            }
        }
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
