using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>The hero under its shield as the player sees it: rendered by the game's renderer at the small view and read back.</summary>
public class HeroShieldPictureTests
{
    private static readonly string[] room =
    [
        "#######",
        "#.....#",
        "#.....#",
        "#..S..#",
        "#.....#",
        "#.....#",
        "#######",
    ];

    /// <summary>
    /// The hero's cell (16 × 16 pixels, 8 a world unit) and a band of three pixels round it, as
    /// colours by offset from the hero's centre, from the renderer's picture of the small view.
    /// </summary>
    private static Dictionary<(int X, int Y), Color> AroundHero(World world, HeroCtr hero)
    {
        var picture = world.GetService<RenderService>().Render(180, 320);
        var centre = Camera.Main!.Transform.Position;
        var at = hero.Transform.Position;
        var pixels = new Dictionary<(int, int), Color>();
        for (var dy = -11; dy < 11; dy++)
        {
            for (var dx = -11; dx < 11; dx++)
            {
                var px = (int)MathF.Floor(90 + (at.X - centre.X) * 8 + dx);
                var py = (int)MathF.Floor(160 + (at.Y - centre.Y) * 8 + dy);
                pixels[(dx, dy)] = picture.GetPixel(px, py);
            }
        }
        return pixels;
    }

    private static bool Alike(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.06f;

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void UnderItsShieldTheHeroShowsWhole(GameVersion edition) => Run(world =>
    {
        var hero = Play(world, Record("LvlPrefab_1", room));
        StepUntil(world, () => BattleObjManager.Instance.tilemaps[0].Color.A >= 1);
        world.StepFrames(10);
        var bare = AroundHero(world, hero);
        var ground = bare[(-11, -11)];
        // the hero's own pixels: those of its cell that differ from the ground
        var body = bare.Where(p => Math.Max(Math.Abs(p.Key.X + 0.5), Math.Abs(p.Key.Y + 0.5)) < 8 && !Alike(p.Value, ground)).Select(static p => p.Key).ToList();
        Assert.True(body.Count > 40, $"only {body.Count} pixels of the hero show without a shield");

        hero.EnableShield(true, false, false);
        world.StepFrames(10);
        Assert.True(hero.ShieldOn);
        var shielded = AroundHero(world, hero);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"vaultrunner-shield-{edition}.png"), world.GetService<RenderService>().Render(720, 1280).EncodeToPng());

        var kept = body.Count(p => Alike(bare[p], shielded[p]));
        Assert.True(kept >= body.Count * 0.9, $"{body.Count - kept} of the hero's {body.Count} pixels are covered by its shield");
        // the shield itself shows round the hero, beside its cell
        var ring = shielded.Count(p => Math.Max(Math.Abs(p.Key.X + 0.5), Math.Abs(p.Key.Y + 0.5)) > 8 && !Alike(p.Value, bare[p.Key]));
        Assert.True(ring > 20, $"only {ring} pixels round the hero show the shield");
    }, edition);
}
