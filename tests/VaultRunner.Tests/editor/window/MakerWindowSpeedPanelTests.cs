using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Windows;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The editor's speed panel ("Lower3Part") as a player meets it: it shows while a placed object
/// that takes a speed is edited on its own, and nothing of it shows otherwise: not for an object
/// without a speed, not while drawing, not back from a test play, when the group is shown again as
/// a whole with the other controls; the palette under it then takes the taps.
/// </summary>
public class MakerWindowSpeedPanelTests
{
    private static readonly Vector3Int cell = new(14, 16);

    private static Transform Group(MakerWindow window) => window.transform!.Find("Lower3Part")!;

    /// <summary>The names of the speed group's pictures and texts that are drawn now.</summary>
    private static List<string> Drawn(MakerWindow window) =>
        Group(window).SceneObject.GetComponentsInChildren<Graphic>(true).Where(static g => g.IsActiveAndEnabled).Select(static g => g.SceneObject.Name).ToList();

    /// <summary>The path, below the window, of the widget a press at the middle of <paramref name="widget"/> lands on.</summary>
    private static string UnderMiddleOf(MakerWindow window, RectTransform widget)
    {
        var corners = new Vector3[4];
        widget.GetWorldCorners(corners);
        var hit = World.Current.GetService<UIEventSystem>().Raycast(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        var path = new List<string>();
        for (var t = hit?.SceneObject.Transform; t is not null && !ReferenceEquals(t, window.transform); t = t.Parent)
        {
            path.Insert(0, t.SceneObject.Name);
        }
        return string.Join("/", path);
    }

    private static void Place(BattleCreatorManager host, string template, Vector3Int at)
    {
        var brush = Util.GetPrefabBrushByPrefab(template)!;
        brush.Paint(host.tilemaps[brush.category!.tilemap], at, Vector3.Zero, null);
    }

    /// <summary>The long press's pick of the placed object at the cell, as the window makes it.</summary>
    private static void PickForEditing(World world, MakerWindow window, Vector3Int at)
    {
        var screen = MakerWorld.ScreenOf(at);
        window.IdiEditProcess(new Vector3(screen.X, screen.Y, 0));
        MakerWorld.StepFrames(world, 2);
        Assert.Equal(EditMode.IndividualEdit, BattleCreatorManager.Instance.CurEditMode);
    }

    [Theory]
    [InlineData("EndPoint", false)]
    [InlineData("Barrier", false)]
    [InlineData("Bat", false)]
    [InlineData("Eye", false)]
    [InlineData("PuffyTrap", true)]
    [InlineData("ArrowTrap", true)]
    public void APlacedObjectEditedOnItsOwnShowsTheSpeedPanelOnlyWhenItTakesASpeed(string template, bool takesSpeed) => MakerWorld.Run((world, host, window) =>
    {
        Assert.Equal(takesSpeed, Util.GetPrefabBrushByPrefab(template)!.canSpd);
        Place(host, template, cell);
        MakerWorld.StepFrames(world, 60);
        PickForEditing(world, window, cell);
        WindowPicture.Capture(world, $"editor-edit-{template}", ScreenService.DefaultWidth, ScreenService.DefaultHeight);
        var drawn = Drawn(window);
        if (takesSpeed)
        {
            Assert.True(window.objSpdSettingSlider!.SceneObject.ActiveInHierarchy, "the speed slider shows");
            Assert.Contains("Title", drawn);
        }
        else
        {
            Assert.True(drawn.Count == 0, $"editing the {template}, which takes no speed, shows the speed panel's {string.Join(", ", drawn)}");
        }
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackFromATestPlayTheSpeedGroupIsShownButDrawsNothingOverThePalette(bool speedEditedFirst) => MakerWorld.Run((world, host, window) =>
    {
        Place(host, "SpawnPoint", new Vector3Int(12, 16));
        Place(host, "EndPoint", new Vector3Int(16, 16));
        MakerWorld.StepFrames(world, 60);
        if (speedEditedFirst)
        {
            // a puffer trap edited on its own and set down again, then test play
            Place(host, "PuffyTrap", cell);
            MakerWorld.StepFrames(world, 2);
            PickForEditing(world, window, cell);
            Assert.Contains("Title", Drawn(window));
            Assert.True(host.buildingCreator!.SetPicked());
            MakerWorld.StepFrames(world, 2);
        }
        host.PlayGame(true);
        MakerWorld.StepFrames(world, 120);
        Assert.False(Group(window).SceneObject.ActiveSelf, "the speed group is hidden for test play");
        host.PlayGame(false);
        MakerWorld.StepFrames(world, 30);

        Assert.True(Group(window).SceneObject.ActiveSelf, "editing again, the speed group is shown with the other controls");
        var drawn = Drawn(window);
        Assert.True(drawn.Count == 0, $"back to drawing, the speed panel shows its {string.Join(", ", drawn)}");
        var wall = host.allBuildingObjs[TileName.Wall0].tileBase!.Name;
        var entry = (RectTransform)window.BaseAssetEntries.Single(e => e.Name == wall).Transform;
        Assert.StartsWith("Lower2Part/PixelObjs/Viewport/Content/" + wall, UnderMiddleOf(window, entry));
    });

    /// <summary>The screen point a fraction of the way across <paramref name="widget"/>, at its middle height.</summary>
    private static Vector2 Across(RectTransform widget, float fraction)
    {
        var corners = new Vector3[4];
        widget.GetWorldCorners(corners);
        return new Vector2(corners[0].X + (corners[2].X - corners[0].X) * fraction, (corners[0].Y + corners[2].Y) / 2);
    }

    private static void Tap(World world, Vector2 at)
    {
        var input = world.GetService<InputService>();
        input.TouchDown(0, at);
        world.Step(MakerWorld.Frame);
        input.TouchUp(0, at);
        world.Step(MakerWorld.Frame);
    }

    /// <summary>
    /// With an object that takes a speed edited on its own (a puffer trap, an arrow trap), a tap on the panel's
    /// title, its labels "慢" and "快" or its picture beside them leaves the speed where it was; a tap on the track
    /// sets the speed its place along the track gives (0 to 10 from end to end): a quarter of the
    /// way across 2.5, three quarters 7.5, and the trap's wait becomes the template's divided by the
    /// lerp of its range at that fraction (puffer 0.5 to 1.5, arrow 0.65 to 1.35).
    /// </summary>
    [Theory]
    [InlineData("PuffyTrap", 0.5f, 1.5f)]
    [InlineData("ArrowTrap", 0.65f, 1.35f)]
    public void OnlyATapOnTheTrackSetsTheSpeedNotOneOnTheLabelsOrThePanel(string template, float slowest, float fastest) => MakerWorld.Run((world, host, window) =>
    {
        var source = Util.GetPrefabBrushByPrefab(template)!.prefab!;
        var templateWait = source.GetComponentsInChildren<Puffy>(true).Select(static p => p.littleWaitTime)
            .Concat(source.GetComponentsInChildren<Arrow>(true).Select(static a => a.arrowDelay)).Single();
        Place(host, template, cell);
        MakerWorld.StepFrames(world, 60);
        PickForEditing(world, window, cell);
        var slider = window.objSpdSettingSlider!;
        Assert.True(slider.SceneObject.ActiveInHierarchy, "the speed slider shows");
        var before = slider.Value;
        var texts = Group(window).SceneObject.GetComponentsInChildren<Text>(false).ToDictionary(static t => t.SceneObject.Name, static t => (RectTransform)t.Transform);
        var slow = texts.Single(static t => t.Value.SceneObject.GetComponent<Text>()!.Value.StartsWith('慢')).Value;
        var fast = texts.Single(static t => t.Value.SceneObject.GetComponent<Text>()!.Value.StartsWith('快')).Value;
        var title = texts.Single(static t => t.Value.SceneObject.GetComponent<Text>()!.Value.StartsWith("速度", StringComparison.Ordinal)).Value;
        // the labels' middles and ends, the title, and the picture just beside the slow label's outer end
        (string Where, Vector2 At)[] beside =
        [
            ("the middle of 慢", Across(slow, 0.5f)), ("the outer end of 慢", Across(slow, 0.05f)), ("the inner end of 慢", Across(slow, 0.95f)),
            ("the middle of 快", Across(fast, 0.5f)), ("the outer end of 快", Across(fast, 0.95f)), ("the inner end of 快", Across(fast, 0.05f)),
            ("the title", Across(title, 0.5f)), ("the picture beside 慢", Across(slow, 0f) - new Vector2(10, 0)),
        ];
        foreach (var (where, at) in beside)
        {
            Tap(world, at);
            Assert.True(slider.Value == before, $"a tap on {where} set the speed from {before} to {slider.Value}");
        }
        var track = (RectTransform)slider.FillRect!.Parent!;
        Tap(world, Across(track, 0.25f));
        Assert.Equal(2.5f, slider.Value, 0.1f);
        Tap(world, Across(track, 0.75f));
        Assert.Equal(7.5f, slider.Value, 0.1f);
        var wait = host.buildingCreator!.CurPaintExtraInfo![0];
        var expected = templateWait / (slowest + (fastest - slowest) * slider.Value / 10);
        Assert.True(MathF.Abs(wait - expected) < 1e-4f, $"at speed {slider.Value} the {template}'s wait is {wait}, not {expected}");
    });
}
