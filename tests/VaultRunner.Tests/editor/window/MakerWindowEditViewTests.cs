using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Windows;
using static VaultRunner.Tests.Editor.EditorHand;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// An item opened on its own shows where the hand reaches it: its middle and its gizmo's ✓ and ✗
/// stand on the screen with no panel of the window over them (the tool bar and the description
/// panel over the view's top rows, the joystick's ring in its corner), wherever on the map's open
/// part of the screen it was picked, and a click on the ✓ sets it. At a phone's 1080 × 1920, at the 450 × 800 stage of a desktop page,
/// and on a landscape screen of 1920 × 1080. The pictures are written to the folder in VAULTRUNNER_SHOTS when it is set.
/// </summary>
public class MakerWindowEditViewTests
{
    /// <summary>Stands for the row just under the tool bar: the cell whose middle is the first one below the bar's lower edge.</summary>
    private const float UnderTheToolBar = -1;

    /// <summary>Stands for the cell just left of the joystick's ring, level with its middle: the gizmo's ✓ and ✗ stand 1.5 units right of the item, on the ring.</summary>
    private const float BesideTheJoystick = -2;

    public static TheoryData<string, string, float, int, int> Cases
    {
        get
        {
            var rows = new TheoryData<string, string, float, int, int>();
            // name, the template, where its cell is (a fraction of the screen's height from the bottom, or just under the tool bar), the screen
            foreach (var (width, height) in new[] { (1080, 1920), (450, 800), (1920, 1080) })
            {
                rows.Add("a ghost eye picked at a fifth of the height from the top", "Eye_2", 0.8f, width, height);
                rows.Add("a ghost eye drawn at a fifth of the height from the top, its trigger waiting", "new Eye_2", 0.8f, width, height);
                rows.Add("a pixel eye picked just under the tool bar", "Eye", UnderTheToolBar, width, height);
                rows.Add("a wall picked at a fifth of the height from the top", "wall", 0.8f, width, height);
                rows.Add("a puffer picked at a fifth of the height from the top", "PuffyTrap", 0.8f, width, height);
                rows.Add("a puffer picked just left of the joystick", "PuffyTrap", BesideTheJoystick, width, height);
                rows.Add("a ghost eye drawn just left of the joystick, its trigger waiting", "new Eye_2", BesideTheJoystick, width, height);
            }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnItemOpenedOnItsOwnShowsWithItsTickClearOfThePanels(string name, string what, float fromBottom, int width, int height) => MakerWorld.Run((world, host, window) =>
    {
        Settle(world, host);
        var grid = host.grid!;
        var (x, y) = (width / 2f, height * fromBottom);
        Span<Vector3> box = stackalloc Vector3[4];
        if (fromBottom == UnderTheToolBar)
        {
            window.transform!.Find("TopBar")!.GetComponent<RectTransform>()!.GetWorldCorners(box);
            y = box[0].Y - 1;
        }
        else if (fromBottom == BesideTheJoystick)
        {
            window.transform!.Find("JoyStickPart/outline")!.GetComponent<RectTransform>()!.GetWorldCorners(box);
            (x, y) = (box[0].X - 1, (box[0].Y + box[2].Y) / 2);
        }
        var cell = grid.WorldToCell(Camera.Main!.ScreenToWorldPoint(new Vector3(x, y, 0)));
        if (MakerWorld.ScreenOf(cell).Y > y)
        {
            cell += new Vector3Int(0, -1, 0);   // its middle under the bar's edge, where a press reaches it
        }
        if (MakerWorld.ScreenOf(cell).X > x)
        {
            cell += new Vector3Int(-1, 0, 0);   // its middle left of the ring's edge, where a press reaches it
        }
        var template = what.Replace("new ", "", StringComparison.Ordinal);
        var isNew = what.StartsWith("new ", StringComparison.Ordinal);
        if (template == "wall")
        {
            host.tilemaps[TilemapName.Wallmap22].SetTile(cell, host.allBuildingObjs[TileName.Wall0].tileBase);
        }
        else if (!isNew)
        {
            var placed = EditorWorld.Put(template, cell.X, cell.Y);
            if (template.StartsWith("Eye", StringComparison.Ordinal))
            {
                BuildingCreator.Link(placed, EditorWorld.Put(BuildingCreator.TriggerTemplateName, cell.X + 2, cell.Y));
            }
        }
        MakerWorld.StepFrames(world, 2);
        var at = MakerWorld.ScreenOf(cell);
        var start = new Vector2(width * 0.3f, height * 0.5f);
        if (isNew)
        {
            // the eye picked from the traps tab and clicked onto the cell
            var tab = window.transform!.SceneObject.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name == "Toggle_machine");
            tab.IsOn = true;
            MakerWorld.StepFrames(world, 2);
            var entry = Middle((RectTransform)window.MachineEntries.Single(e => e.Name == template).Transform);
            Glide(world, start, entry, 20, 1.5f, 0.1f);
            world.ClickWhereItRests(entry);
            Assert.Equal(EditMode.Draw, host.CurEditMode);
            Glide(world, entry, at, 30, 1.5f, 0.1f);
            world.ClickWhereItRests(at);
        }
        else
        {
            Glide(world, start, at, 30, 1.5f, 0.1f);
            MouseHold(world, at, 1f);
        }
        Assert.True(host.CurEditMode == EditMode.IndividualEdit, $"{name}: not opened on its own");
        Settle(world, host);
        WindowPicture.Capture(world, $"editor-edit-view-{template}{(isNew ? "-new" : "")}-{(fromBottom == UnderTheToolBar ? "under-the-bar" : fromBottom == BesideTheJoystick ? "beside-the-joystick" : fromBottom.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))}-{width}x{height}", width, height);

        var gizmo = host.simpleEditTool!;
        var tick = gizmo.Find(BuildingCreator.SetButton)!;
        var cross = gizmo.Find(BuildingCreator.CancelButton)!;
        foreach (var (part, point) in new[] { ("middle", OnScreen(gizmo.Position)), ("✓", OnScreen(tick.Position)), ("✗", OnScreen(cross.Position)) })
        {
            var onScreen = point.X >= 0 && point.X < width && point.Y >= 0 && point.Y < height;
            var over = Over(window, point, width, height);
            Assert.True(onScreen && over is null, $"{name} at {width}x{height}: its {part} at {point} is {(onScreen ? "under " + over : "off the screen")}");
        }

        // a click on the ✓ sets it
        var tickAt = OnScreen(tick.Position);
        Glide(world, at, tickAt, 12, 1.5f, 0.1f);
        world.ClickWhereItRests(tickAt);
        Assert.True(host.CurEditMode == EditMode.Camera, $"{name}: the click on the ✓ left the editor in {host.CurEditMode}");
        if (template == "wall")
        {
            Assert.True(host.tilemaps[TilemapName.Wallmap22].HasTile(cell), $"{name}: no wall at {cell} after the ✓");
        }
        else
        {
            var layer = Util.GetPrefabBrushByPrefab(template)!.category!.tilemap;
            Assert.True(EditorWorld.Names(layer, cell.X, cell.Y).Contains(template), $"{name}: no {template} at {cell} after the ✓");
        }
    }, width: width, height: height);

    /// <summary>The language table's rows as the game's sources have them (a line break written as backslash-n).</summary>
    private static Table_Language[] LanguageRows() =>
        [.. File.ReadLines(Path.Combine(RepoPaths.Sources, "Tables", "Table_Language.tsv")).Skip(1).Select(static line => line.Split('\t'))
            .Select(static c => new Table_Language { id = int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), simpChinese = c[1], english = c[2] })];

    /// <summary>
    /// An eye edited on its own, or the trigger of a new eye waiting to be placed, has no speed
    /// slider: the hint over the view says what the hand does (drag the item, set it with the
    /// tick), never to drag a slider, nor the new eye, which stays where it was put, and fits its
    /// panel, in both languages and at both screens.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintCases))]
    public void TheEyesHintNamesNoSliderAndFitsItsPanel(string what, LanguageMode language, int width, int height) => MakerWorld.Run((world, host, window) =>
    {
        PlayerCtr.Instance.CurPlayer!.CurLanguage = language;
        L.Init();
        L.RefreshLang();
        Settle(world, host);
        var cell = new Vector3Int(16, 16);
        var at = MakerWorld.ScreenOf(cell);
        if (what == "a picked eye")
        {
            BuildingCreator.Link(EditorWorld.Put("Eye_2", cell.X, cell.Y), EditorWorld.Put(BuildingCreator.TriggerTemplateName, cell.X + 2, cell.Y));
            MakerWorld.StepFrames(world, 2);
            Glide(world, at + new Vector2(-200, -150), at, 30, 1.5f, 0.1f);
            MouseHold(world, at, 1f);
        }
        else
        {
            host.buildingCreator!.PrefabSelect(Util.GetPrefabBrushByPrefab("Eye_2"));
            host.CurEditMode = EditMode.Draw;
            Glide(world, at + new Vector2(-200, -150), at, 30, 1.5f, 0.1f);
            world.ClickWhereItRests(at);
        }
        Assert.Equal(EditMode.IndividualEdit, host.CurEditMode);
        MakerWorld.StepFrames(world, 2);
        WindowPicture.Capture(world, $"editor-eye-hint-{what.Replace(' ', '-')}-{language}-{width}x{height}", width, height);
        var hint = window.ExtraDesc!;
        Assert.True(hint.SceneObject.ActiveInHierarchy, $"{what}: no hint shows");
        Assert.False(window.objSpdSettingSlider!.SceneObject.ActiveInHierarchy, $"{what}: a speed slider shows");
        Assert.DoesNotContain("slider", hint.Value, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("滑块", hint.Value, StringComparison.Ordinal);
        if (what == "a new eye's trigger")
        {
            // the new eye is on the map already: only its trigger, the piece by the buttons, drags
            Assert.DoesNotContain("drag the eye", hint.Value, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("拖动眼睛", hint.Value, StringComparison.Ordinal);
        }
        WindowPicture.AssertLaidOut(hint.Transform.Parent!.SceneObject, width, height);
    }, width: width, height: height, language: LanguageRows());

    public static TheoryData<string, LanguageMode, int, int> HintCases()
    {
        var rows = new TheoryData<string, LanguageMode, int, int>();
        foreach (var what in new[] { "a picked eye", "a new eye's trigger" })
        {
            foreach (var language in new[] { LanguageMode.简体中文, LanguageMode.English })
            {
                foreach (var (width, height) in new[] { (1080, 1920), (450, 800) })
                {
                    rows.Add(what, language, width, height);
                }
            }
        }
        return rows;
    }

    /// <summary>The name of a picture or text of the window drawn over the screen point (a press may pass through it, the eye does not), or none.</summary>
    private static string? Over(MakerWindow window, Vector2 point, int width, int height) => window.transform!.SceneObject.GetComponentsInChildren<Graphic>(false)
        .Where(static g => g.IsActiveAndEnabled && g.Color.A > 0.05f)
        .FirstOrDefault(g => WindowPicture.ScreenRect(g.SceneObject, width, height) is { } r && point.X >= r.x0 && point.X <= r.x1 && point.Y >= r.y0 && point.Y <= r.y1)
        ?.SceneObject.Name;
}
