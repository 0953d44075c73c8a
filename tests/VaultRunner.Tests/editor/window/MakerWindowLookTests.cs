using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Windows;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The editor as a player meets it on a blank map, at the phone sizes: the grid lines show where a
/// tap lands, every palette entry of both tabs has a picture, and the selected-item box says what
/// is picked (a hint to pick before anything is). The pictures are written to the folder in
/// VAULTRUNNER_SHOTS when it is set.
/// </summary>
public class MakerWindowLookTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void ABlankMapShowsItsGridEveryPaletteIconAndTheSelection(int width, int height) => MakerWorld.Run((world, host, window) =>
    {
        MakerWorld.StepFrames(world, 150);
        WindowPicture.Capture(world, $"editor-blank-{width}x{height}", width, height);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        Assert.Equal(124, host.environmentMap!.TileCount);

        // an empty cell: its edges draw grid lines, its middle the background
        var picture = world.GetService<RenderService>().CaptureScreen();
        Color At(Vector3 worldPoint)
        {
            var p = Camera.Main!.WorldToScreenPoint(worldPoint);
            return picture.GetPixel((int)p.X, (int)p.Y);
        }
        // the cell under the camera (cell centres lie on even coordinates)
        var eye = Camera.Main!.Transform.Position;
        var c = new Vector3(2 * MathF.Round(eye.X / 2), 2 * MathF.Round(eye.Y / 2), 0);
        var middle = Brightness(At(c));
        // the brightest look across an edge (a line is a fraction of a unit wide)
        float Across(Vector3 edge, Vector3 normal) => Enumerable.Range(-6, 13).Max(i => Brightness(At(edge + (normal * (i * 0.05f)))));
        var edges = new[] { (c - Vector3.UnitX, Vector3.UnitX), (c + Vector3.UnitX, Vector3.UnitX), (c - Vector3.UnitY, Vector3.UnitY), (c + Vector3.UnitY, Vector3.UnitY) };
        Assert.All(edges, e => Assert.True(Across(e.Item1, e.Item2) > middle + 0.03f, $"no grid line at {e.Item1}: {Across(e.Item1, e.Item2)} beside the middle's {middle}"));

        // the selected-item box before any pick: the hint, drawn
        var chosen = window.curChooseObj!;
        Assert.True(chosen.SceneObject.ActiveInHierarchy && Drawn(chosen.Sprite), "the selected-item box shows the hint to pick");

        foreach (var tab in new[] { "Basics", "Traps" })
        {
            if (tab == "Traps")
            {
                Toggle(window, "Toggle_machine").IsOn = true;
                MakerWorld.StepFrames(world, 2);
            }
            var entries = tab == "Basics" ? window.BaseAssetEntries : window.MachineEntries;
            Assert.NotEmpty(entries);
            foreach (var entry in entries)
            {
                Assert.True(Drawn(entry.GetComponent<Image>()!.Sprite), $"the {tab} palette entry {entry.Name} has no picture");
            }
        }
        // a pick puts its picture into the box
        var road = window.BaseAssetEntries.Single(e => e.Name.Contains("Road", StringComparison.Ordinal));
        road.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Same(road.GetComponent<Image>()!.Sprite, chosen.Sprite);
    }, width: width, height: height);

    /// <summary>
    /// The traps tab shows each eye kind in the look its template's mode names: the two Pixel eyes
    /// alike, the Text and the Ghost eye each plainly apart from them and from each other.
    /// </summary>
    [Fact]
    public void ThePaletteShowsEachEyeKindInTheLookItsModeNames() => MakerWorld.Run((world, host, window) =>
    {
        Toggle(window, "Toggle_machine").IsOn = true;
        MakerWorld.StepFrames(world, 2);
        WindowPicture.Capture(world, "editor-traps-tab", ScreenService.DefaultWidth, ScreenService.DefaultHeight);
        string[] eyes = ["Eye", "Eye_1", "Eye_2", "Eye_3"];
        var icons = eyes.Select(e => (Name: e, Mode: Resources.Load<SceneObject>("Prefab/LevelObjects/" + e)!.GetComponent<TrackEye>()!.curMode,
            Icon: window.MachineEntries.Single(m => m.Name == e).GetComponent<Image>()!)).ToArray();
        for (var a = 0; a < icons.Length; a++)
        {
            for (var b = a + 1; b < icons.Length; b++)
            {
                var apart = Apart(icons[a].Icon, icons[b].Icon);
                if (icons[a].Mode == icons[b].Mode)
                {
                    Assert.True(apart < 0.02, $"the palette draws \"{icons[a].Name}\" and \"{icons[b].Name}\", both {icons[a].Mode}, differently ({apart:F3})");
                }
                else
                {
                    Assert.True(apart > 0.25, $"the palette draws \"{icons[a].Name}\" ({icons[a].Mode}) and \"{icons[b].Name}\" ({icons[b].Mode}) alike ({apart:F3} of their texels differ)");
                }
            }
        }
    });

    /// <summary>The share of texels two palette icons draw differently (colour times the entry's tint, or shown and not), 0 to 1.</summary>
    private static double Apart(Image a, Image b)
    {
        var (ra, rb) = (a.Sprite!.Rect, b.Sprite!.Rect);
        Assert.Equal((ra.Width, ra.Height), (rb.Width, rb.Height));
        var differ = 0;
        for (var x = 0; x < (int)ra.Width; x++)
        {
            for (var y = 0; y < (int)ra.Height; y++)
            {
                var ca = a.Sprite.Texture.GetPixel((int)ra.X + x, (int)ra.Y + y) * a.Color;
                var cb = b.Sprite.Texture.GetPixel((int)rb.X + x, (int)rb.Y + y) * b.Color;
                var shown = (ca.A > 0.2f, cb.A > 0.2f);
                differ += shown is (true, false) or (false, true) || (shown == (true, true) && Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 0.3f) ? 1 : 0;
            }
        }
        return (double)differ / (ra.Width * ra.Height);
    }

    private static Toggle Toggle(MakerWindow window, string name) =>
        window.transform!.SceneObject.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name.Contains(name, StringComparison.Ordinal));

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    /// <summary>Whether the sprite has pixels that show (more than a sliver of them not clear).</summary>
    private static bool Drawn(Sprite? sprite)
    {
        if (sprite is null)
        {
            return false;
        }
        var shown = 0;
        var r = sprite.Rect;
        for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
        {
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                shown += sprite.Texture.GetPixel(x, y).A > 0.2f ? 1 : 0;
            }
        }
        return shown >= r.Width * r.Height / 50;
    }
}
