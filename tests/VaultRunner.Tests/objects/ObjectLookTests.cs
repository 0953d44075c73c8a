using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

/// <summary>The level objects as a player sees them: rendered by the game's renderer and read back cell by cell.</summary>
public sealed class ObjectLookTests
{
    private static readonly string[] room =
    [
        "##########",
        "#S.......#",
        "#........#",
        "#........#",
        "##########",
    ];

    /// <summary>The renderer's picture of one cell, 16 × 16 pixels (8 a world unit), rows from the bottom.</summary>
    internal static Color[,] CellPicture(Texture2D picture, int x, int y)
    {
        var centre = Camera.Main!.Transform.Position;
        var block = new Color[16, 16];
        for (var j = 0; j < 16; j++)
        {
            for (var i = 0; i < 16; i++)
            {
                var wx = 2 * x - 1 + (i + 0.5f) / 8;
                var wy = 2 * y - 1 + (j + 0.5f) / 8;
                block[i, j] = picture.GetPixel((int)MathF.Floor(90 + (wx - centre.X) * 8), (int)MathF.Floor(160 + (wy - centre.Y) * 8));
            }
        }
        return block;
    }

    internal static Texture2D Render(World world) => world.GetService<RenderService>().Render(180, 320);

    internal static void FadedIn(World world, SceneObject obj)
    {
        var sr = obj.GetComponentsInChildren<SpriteRenderer>(true).First();
        BattleWorld.StepUntil(world, () => sr.Color.A >= 1);
    }

    /// <summary>Mean difference of the red, green and blue of two cell pictures, 0 to 1.</summary>
    private static double Apart(Color[,] a, Color[,] b)
    {
        var sum = 0.0;
        for (var j = 0; j < 16; j++)
        {
            for (var i = 0; i < 16; i++)
            {
                sum += Math.Abs(a[i, j].R - b[i, j].R) + Math.Abs(a[i, j].G - b[i, j].G) + Math.Abs(a[i, j].B - b[i, j].B);
            }
        }
        return sum / (16 * 16 * 3);
    }

    private static Vector3 Mean(Color[,] block)
    {
        var sum = Vector3.Zero;
        foreach (var c in block)
        {
            sum += new Vector3(c.R, c.G, c.B);
        }
        return sum / block.Length;
    }

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void TheTwoEndsOfAPortalPairLookAlikeAndEachPairLooksApart(GameVersion edition) => BattleWorld.Run(world =>
    {
        // the ends of a pair one above the other, the pairs side by side; pair 7 alone at the end
        (int Pair, int X, int Y)[] placed = [(1, 2, 1), (1, 2, 3), (2, 3, 1), (2, 3, 3), (3, 4, 1), (3, 4, 3), (7, 5, 1)];
        BattleWorld.Play(world, Record(room, [.. placed.Select(static p => Inter("Portal", p.X, p.Y, 0, [p.Pair]))]));
        FadedIn(world, Placed<Portal>(nameof(TilemapName.InterActMap))[0].SceneObject);
        var picture = Render(world);
        var pairs = placed.Select(static p => p.Pair).ToArray();
        var cells = placed.Select(p => CellPicture(picture, p.X, p.Y)).ToArray();
        for (var p = 0; p < 6; p += 2)
        {
            Assert.True(Apart(cells[p], cells[p + 1]) < 0.02, $"the two portals of pair {pairs[p]} are drawn differently");
            for (var q = p + 2; q < 6; q += 2)
            {
                Assert.True(Apart(cells[p], cells[q]) > 0.08, $"pair {pairs[p]} and pair {pairs[q]} look the same ({Apart(cells[p], cells[q]):F3})");
            }
        }
        // past the last look the looks come round again: pair 7 wears pair 1's
        Assert.True(Apart(cells[0], cells[6]) < 0.02, "pair 7 does not wear the first look again");
    }, edition);

    /// <summary>The eye kinds, each template with the look its mode names.</summary>
    private static readonly string[] eyes = ["Eye", "Eye_1", "Eye_2", "Eye_3"];

    private static TrackEye.EyeMode ModeOf(string template) => Resources.Load<SceneObject>("Prefab/LevelObjects/" + template)!.GetComponent<TrackEye>()!.curMode;

    /// <summary>
    /// Asleep in a level, every eye kind is drawn in the look its template's mode names: two of the
    /// same mode alike, two of different modes plainly apart, so a player tells a Text or a Ghost
    /// eye from a Pixel one at a glance, in every edition.
    /// </summary>
    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void EachEyeKindIsDrawnInTheLookItsModeNames(GameVersion edition) => BattleWorld.Run(world =>
    {
        // side by side along the middle row, clear of the hero's start, each trigger far off the room so none wakes
        var at = eyes.Select(static (e, i) => (Name: e, X: 3 + i, Y: 2)).ToArray();
        BattleWorld.Play(world, Record(room, [.. at.Select(static e => (TilemapName.MonsterMap, e.Name, e.X, e.Y, 0f, (double[]?)[6, 0.5, 0, 100, 0]))]));
        var placed = Placed<TrackEye>(nameof(TilemapName.MonsterMap));
        Assert.Equal(eyes.Length, placed.Count);
        foreach (var eye in placed)
        {
            FadedIn(world, eye.SceneObject);
        }
        var picture = Render(world);
        var cells = at.Select(e => (e.Name, Mode: ModeOf(e.Name), Cell: CellPicture(picture, e.X, e.Y))).ToArray();
        for (var a = 0; a < cells.Length; a++)
        {
            for (var b = a + 1; b < cells.Length; b++)
            {
                var apart = Apart(cells[a].Cell, cells[b].Cell);
                if (cells[a].Mode == cells[b].Mode)
                {
                    Assert.True(apart < 0.02, $"\"{cells[a].Name}\" and \"{cells[b].Name}\", both {cells[a].Mode}, are drawn differently ({apart:F3})");
                }
                else
                {
                    Assert.True(apart > 0.08, $"\"{cells[a].Name}\" ({cells[a].Mode}) and \"{cells[b].Name}\" ({cells[b].Mode}) look the same ({apart:F3})");
                }
            }
        }
    }, edition);

    public static TheoryData<float> SpringAngles => new() { 0, 90, 180, 270 };

    [Theory]
    [MemberData(nameof(SpringAngles))]
    public void ASpringIsDrawnWithItsTurnOnTheTwoFacesItTurnsFrom(float angle) => BattleWorld.Run(world =>
    {
        BattleWorld.Play(world, Record(room, Inter("Spring", 5, 1, angle)));
        FadedIn(world, Placed<Spring>(nameof(TilemapName.InterActMap))[0].SceneObject);
        var cell = CellPicture(Render(world), 5, 1);
        // the face a dash meets is the side it comes from; the spring turns a dash on exactly the faces its table names
        var sides = new[] { BattleWorld.Right, BattleWorld.Left, BattleWorld.Up, BattleWorld.Down };
        foreach (var side in sides)
        {
            var turns = Spring.Turn(angle, -side) is not null;
            var ink = 0;
            for (var along = 4; along < 12; along++)
            {
                for (var depth = 0; depth < 3; depth++)
                {
                    var (i, j) = side.X > 0 ? (15 - depth, along) : side.X < 0 ? (depth, along) : side.Y > 0 ? (along, 15 - depth) : (along, depth);
                    var c = cell[i, j];
                    ink += c.R > 0.85f && c.G > 0.85f && c.B > 0.85f ? 1 : 0;
                }
            }
            Assert.True(turns ? ink >= 4 : ink == 0, $"at {angle}° the {side} face shows {ink} pixels of the turn's arrow, and the spring {(turns ? "turns" : "does not turn")} a dash there");
        }
    });

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void ACoinKeepsItsGoldFaceThroughThePulseAndLeavesNothingWhenCollected(GameVersion edition) => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(room, Inter("Coin", 5, 2)));
        var coin = Placed<Coin>(nameof(TilemapName.InterActMap))[0];
        FadedIn(world, coin.SceneObject);
        var glow = coin.Transform.Find("Sprite")!.GetComponent<SpriteRenderer>()!;
        if (edition == GameVersion.Pixel)
        {
            // the pulse's wall-coloured step: the glow ring is tinted cyan, not the prize yellow
            BattleWorld.StepUntil(world, () => glow.Color.R < 0.5f);
        }
        var face = CellPicture(Render(world), 5, 2)[8, 8];
        // gold: strong red, at least as much red as green, little blue (the wall's tint would take the red away)
        Assert.True(face.R > 0.6f && face.R >= face.G && face.B < 0.35f, $"the coin's face is {face}, not gold");
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal(1, BattleDataManager.Instance.CoinNum);
        var left = CellPicture(Render(world), 5, 2)[8, 8];
        Assert.True(left.R < 0.3f, $"the collected coin still shows {left}");
    }, edition);

    /// <summary>Which pixels of a cell picture something is drawn on: those that differ from the empty floor's.</summary>
    private static bool[,] Drawn(Color[,] cell, Color floor)
    {
        var drawn = new bool[16, 16];
        for (var j = 0; j < 16; j++)
        {
            for (var i = 0; i < 16; i++)
            {
                var c = cell[i, j];
                drawn[i, j] = Math.Abs(c.R - floor.R) + Math.Abs(c.G - floor.G) + Math.Abs(c.B - floor.B) > 0.06f;
            }
        }
        return drawn;
    }

    /// <summary>How much two silhouettes cover the same pixels: shared over either, 0 to 1.</summary>
    private static double Overlap(bool[,] a, bool[,] b)
    {
        int both = 0, either = 0;
        for (var j = 0; j < 16; j++)
        {
            for (var i = 0; i < 16; i++)
            {
                both += a[i, j] && b[i, j] ? 1 : 0;
                either += a[i, j] || b[i, j] ? 1 : 0;
            }
        }
        return either == 0 ? 0 : (double)both / either;
    }

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void TheEndPointLooksLikeNoOtherObjectThroughThePulse(GameVersion edition) => BattleWorld.Run(world =>
    {
        // the end point between a barrier and a coin, the other objects of the way below them and
        // an empty cell of floor above
        (string Name, int X, int Y)[] others = [("Barrier", 3, 2), ("Coin", 7, 2), ("Star", 2, 1), ("CheckPoint", 4, 1), ("Spring", 6, 1)];
        BattleWorld.Play(world, Record(room, [Inter("EndPoint", 5, 2), .. others.Select(static o => Inter(o.Name, o.X, o.Y))]));
        var barrier = Placed<Barrier>(nameof(TilemapName.InterActMap))[0];
        FadedIn(world, barrier.SceneObject);
        FadedIn(world, Placed<EndPoint>(nameof(TilemapName.InterActMap))[0].SceneObject);
        // every count of one whole pulse (the barrier and the coin flash yellow at the low counts
        // and take the darkened wall colour at the others); the editions without a pulse hold still
        var seen = new HashSet<int>();
        for (var step = 0; step < 2 * CustomConfig.totalBreathCount0 + 2; step++)
        {
            var count = barrier.CurBreathCount;
            seen.Add(count);
            var picture = Render(world);
            var floor = CellPicture(picture, 5, 3)[8, 8];
            var end = CellPicture(picture, 5, 2);
            var endShape = Drawn(end, floor);
            foreach (var (name, x, y) in others)
            {
                var other = CellPicture(picture, x, y);
                var shared = Overlap(endShape, Drawn(other, floor));
                Assert.True(shared < 0.7, $"at pulse count {count} the end point covers the same pixels as the {name} ({shared:F2} of them)");
                Assert.True(Apart(end, other) > 0.15, $"at pulse count {count} the end point's colours are those of the {name} ({Apart(end, other):F3} apart)");
            }
            if (edition == GameVersion.Pixel)
            {
                world.StepUntil(() => barrier.CurBreathCount != count, "the pulse's next count", 60);
            }
            else
            {
                world.StepFrames(3);
            }
        }
        Assert.True(edition != GameVersion.Pixel || seen.Count == CustomConfig.totalBreathCount0 + 1, $"the pulse went through the counts {string.Join(", ", seen)}");
    }, edition);

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void PushBlocksStandApartFromTheWallsInEveryEdition(GameVersion edition) => BattleWorld.Run(world =>
    {
        BattleWorld.Play(world, Record(room, Inter("Pi", 4, 1), Inter("Shi", 6, 1)));
        FadedIn(world, Placed<Pi>(nameof(TilemapName.InterActMap))[0].SceneObject);
        world.StepFrames(30);
        var picture = Render(world);
        var wall = Mean(CellPicture(picture, 5, 0));
        foreach (var x in new[] { 4, 6 })
        {
            var block = Mean(CellPicture(picture, x, 1));
            Assert.True(Vector3.Distance(block, wall) > 0.45f, $"the push block at {x} ({block}) is close to the wall colour ({wall})");
        }
    }, edition);
}
