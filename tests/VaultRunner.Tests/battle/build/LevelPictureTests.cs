/*
 * Draws a small level through the running battle and checks by sampled pixels that its walls and
 * its hero are visible. The level is played until the wall tilemap has faded in, then rendered
 * once at 180 by 320. World positions are turned into picture pixels around the camera's centre,
 * and each sampled colour must differ from that of an open floor cell.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

public class LevelPictureTests
{
    private static readonly string[] level =
    [
        "###########",
        "#E....#...#",
        "#.###.#.#.#",
        "#...#...#.#",
        "###.#####.#",
        "#o.......c#",
        "#.#######.#",
        "#....S....#",
        "#.........#",
        "###########",
    ];

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Text)]
    public void AFadedInLevelShowsItsWallsAndItsHeroAtTheSmallView(GameVersion edition) => Run(world =>
    {
        var hero = Play(world, Record("LvlPrefab_1", level));
        var walls = BattleObjManager.Instance.tilemaps[0];
        // A picture taken before the alpha reaches 1 would show the walls still partly
        // see-through.
        StepUntil(world, () => walls.Color.A >= 1);
        world.StepFrames(10);
        var picture = world.GetService<RenderService>().Render(180, 320);
        var png = picture.EncodeToPng();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"vaultrunner-level-{edition}.png"), png);
        var centre = Camera.Main!.Transform.Position;
        // 8 screen pixels a world unit (a cell is 16 pixels across); picture rows count up from the bottom
        (int X, int Y) Pixel(float wx, float wy) => ((int)(90 + (wx - centre.X) * 8), (int)(160 + (wy - centre.Y) * 8));
        // World (2, 4) is cell (1, 2), open floor in the eighth line of the level.
        var background = picture.GetPixel(Pixel(2, 4).X, Pixel(2, 4).Y);
        var wallCells = 0;
        for (var row = 0; row < level.Length; row++)
        {
            for (var x = 0; x < level[row].Length; x++)
            {
                // The text's first row is the highest in the world: of 10 rows, row 0 lies at y 18
                // and row 9 at y 0.
                var (px, py) = Pixel(2 * x, 2 * (level.Length - 1 - row));
                if (level[row][x] != '#' || px < 0 || px >= 180 || py < 0 || py >= 320)
                {
                    continue;
                }
                wallCells++;
                Assert.NotEqual(background, picture.GetPixel(px, py));
            }
        }
        // Cells outside the picture are skipped, so without this count a camera looking elsewhere
        // would pass with nothing compared.
        Assert.True(wallCells > 40, $"only {wallCells} wall cells are in view");
        var (hx, hy) = Pixel(hero.Transform.Position.X, hero.Transform.Position.Y);
        Assert.NotEqual(background, picture.GetPixel(hx, hy));
    }, edition);
}
