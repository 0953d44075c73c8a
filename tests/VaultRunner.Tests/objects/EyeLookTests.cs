using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using VaultRunner.Tests.Editor;
using VaultRunner.Tests.Windows;
using static VaultRunner.Tests.Objects.ObjectLookTests;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

/// <summary>
/// The tracking eyes as a player meets them: in a level each kind the game tints red stands apart,
/// by its outline alone, from the two looks it sits beside on the map and in the editor's palette,
/// a ladder and a portal; and the palette shows each kind in the picture and colours the level draws
/// it in. The pictures are written to the folder in VAULTRUNNER_SHOTS when it is set.
/// </summary>
public sealed class EyeLookTests
{
    private static readonly string[] room =
    [
        "##########",
        "#S.......#",
        "#........#",
        "#........#",
        "##########",
    ];

    private static readonly string[] eyes = ["Eye", "Eye_1", "Eye_2", "Eye_3"];

    /// <summary>Each eye along the middle row, its trigger far off the room so none wakes; a portal pair and a one-cell ladder on the bottom row.</summary>
    private static PrefabMapData EyesBesideALadderAndAPortal() => Record(room,
        [
            .. eyes.Select(static (e, i) => (TilemapName.MonsterMap, e, 3 + i, 2, 0f, (double[]?)[6, 0.5, 0, 100, 0])),
            Inter("Portal", 3, 1, 0, [1]),
            Inter("Portal", 8, 3, 0, [1]),
            Inter("Ladder", 6, 1, 0, [1, 1, 1, 0]),
        ]);

    /// <summary>Which pixels of a cell picture something shows on: those whose brightest channel stands well above the empty floor's (a dark rim or well on the dark floor shows nothing).</summary>
    private static bool[,] Outline(Color[,] cell, Color floor)
    {
        var drawn = new bool[16, 16];
        for (var j = 0; j < 16; j++)
        {
            for (var i = 0; i < 16; i++)
            {
                var c = cell[i, j];
                drawn[i, j] = MathF.Max(c.R, MathF.Max(c.G, c.B)) > MathF.Max(floor.R, MathF.Max(floor.G, floor.B)) + 0.2f;
            }
        }
        return drawn;
    }

    /// <summary>How far an outline reaches along its widest row and down its tallest column, in pixels.</summary>
    private static (int Wide, int Tall) Reach(bool[,] m)
    {
        static int Span(IEnumerable<int> shown) => shown.Any() ? shown.Max() - shown.Min() + 1 : 0;
        var wide = Enumerable.Range(0, 16).Max(j => Span(Enumerable.Range(0, 16).Where(i => m[i, j])));
        var tall = Enumerable.Range(0, 16).Max(i => Span(Enumerable.Range(0, 16).Where(j => m[i, j])));
        return (wide, tall);
    }

    /// <summary>
    /// The eyes the game tints the danger red (the Pixel and the Text looks) have only their shape to
    /// tell them by: each is an almond, its widest row a quarter longer than its tallest column or
    /// more, where a portal's ring is as tall as it is wide and a ladder's rails are taller than its rungs.
    /// </summary>
    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void EveryRedEyeKindIsWiderThanTallBesideALadderAndAPortal(GameVersion edition) => BattleWorld.Run(world =>
    {
        world.GetService<ScreenService>().SetSize(1080, 1920);
        BattleWorld.Play(world, EyesBesideALadderAndAPortal());
        var placed = Placed<TrackEye>(nameof(TilemapName.MonsterMap));
        foreach (var eye in placed)
        {
            FadedIn(world, eye.SceneObject);
        }
        FadedIn(world, Placed<Ladder>(nameof(TilemapName.InterActMap))[0].SceneObject);
        WindowPicture.Capture(world, $"eyes-ladder-portal-{edition}-1080x1920", 1080, 1920);
        var picture = Render(world);
        var floor = CellPicture(picture, 7, 2)[8, 8];
        // what the eyes sit beside, measured in the same picture (the ladder's bar where it stands on its track)
        var (ladderX, ladderY) = CellOf(Placed<Ladder>(nameof(TilemapName.InterActMap))[0].SceneObject.GetComponentsInChildren<SpriteRenderer>(true).First().Transform.Position);
        foreach (var (name, x, y) in new[] { ("the ladder", ladderX, ladderY), ("the portal", 3, 1) })
        {
            var (wide, tall) = Reach(Outline(CellPicture(picture, x, y), floor));
            Assert.True(tall >= wide && wide > 8, $"{name} reaches {wide} wide and {tall} tall");
        }
        for (var i = 0; i < eyes.Length; i++)
        {
            if (placed.Single(e => e.SceneObject.Name == eyes[i]).curMode == TrackEye.EyeMode.Ghost)
            {
                continue;
            }
            var (wide, tall) = Reach(Outline(CellPicture(picture, 3 + i, 2), floor));
            Assert.True(wide >= 1.25 * tall, $"\"{eyes[i]}\" reaches {wide} wide and {tall} tall: as round as a portal's ring or as tall as a ladder");
        }
    }, edition);

    /// <summary>
    /// A sleeping eye is as deadly as a chasing one (a touch kills either way), so it must read at a
    /// glance too: each eye of the Pixel look, asleep in a level, shows the danger red (red bright,
    /// green and blue low) over a third of its cell or more.
    /// </summary>
    [Fact]
    public void ASleepingPixelEyeShowsItsRedOverAThirdOfItsCell() => BattleWorld.Run(world =>
    {
        world.GetService<ScreenService>().SetSize(1080, 1920);
        BattleWorld.Play(world, EyesBesideALadderAndAPortal());
        var placed = Placed<TrackEye>(nameof(TilemapName.MonsterMap));
        foreach (var eye in placed)
        {
            FadedIn(world, eye.SceneObject);
        }
        var picture = Render(world);
        var pixelEyes = 0;
        for (var i = 0; i < eyes.Length; i++)
        {
            var eye = placed.Single(e => e.SceneObject.Name == eyes[i]);
            if (eye.curMode != TrackEye.EyeMode.Pixel)
            {
                continue;
            }
            pixelEyes++;
            Assert.Equal(TrackEye.EyeStatus.StandBy, eye.curStatus);
            var cell = CellPicture(picture, 3 + i, 2);
            var red = cell.Cast<Color>().Count(c => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f);
            Assert.True(red * 3 >= 16 * 16, $"\"{eyes[i]}\" asleep shows its red on {red} of its cell's 256 pixels");
        }
        Assert.True(pixelEyes > 0, "no eye kind of the Pixel look in the level");
    }, GameVersion.Pixel);

    /// <summary>The picture and colour a level draws each eye kind in asleep, read from the level itself.</summary>
    private static Dictionary<string, (Sprite? Sprite, Color Color)> AsTheLevelDrawsThem()
    {
        var drawn = new Dictionary<string, (Sprite?, Color)>();
        BattleWorld.Run(world =>
        {
            BattleWorld.Play(world, EyesBesideALadderAndAPortal());
            foreach (var eye in Placed<TrackEye>(nameof(TilemapName.MonsterMap)))
            {
                FadedIn(world, eye.SceneObject);
                var sr = eye.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).First();
                drawn[eye.SceneObject.Name] = (sr.Sprite, sr.Color);
            }
        });
        return drawn;
    }

    [Fact]
    public void ThePaletteShowsEachEyeKindInThePictureAndColoursTheLevelDrawsItIn()
    {
        var level = AsTheLevelDrawsThem();
        Assert.Equal(eyes.Order(), level.Keys.Order());
        MakerWorld.Run((world, host, window) =>
        {
            window.transform!.SceneObject.GetComponentsInChildren<Toggle>(true).Single(t => t.SceneObject.Name.Contains("Toggle_machine", StringComparison.Ordinal)).IsOn = true;
            MakerWorld.StepFrames(world, 2);
            WindowPicture.Capture(world, "editor-traps-tab-1080x1920", 1080, 1920);
            foreach (var eye in eyes)
            {
                var icon = window.MachineEntries.Single(m => m.Name == eye).GetComponent<Image>()!;
                var (sprite, color) = level[eye];
                Assert.True(icon.Sprite?.Name == sprite?.Name, $"the palette shows \"{eye}\" as {icon.Sprite?.Name}, the level as {sprite?.Name}");
                var off = MathF.Max(MathF.Max(MathF.Abs(icon.Color.R - color.R), MathF.Abs(icon.Color.G - color.G)), MathF.Max(MathF.Abs(icon.Color.B - color.B), MathF.Abs(icon.Color.A - color.A)));
                Assert.True(off < 0.01f, $"the palette colours \"{eye}\" {icon.Color}, the level {color}");
            }
        }, width: 1080, height: 1920);
    }
}
