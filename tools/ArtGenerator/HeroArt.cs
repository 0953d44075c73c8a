using static VaultRunner.ArtGenerator.Palette;
using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>The hero's skins.</summary>
internal static class HeroArt
{
    public static void Write(SpriteFolder art)
    {
        // the hero: fifteen skins, each its own body colour, eye and crown, readable at one cell. Drawn
        // side-on, facing right with its feet down: the dash turns the sprite toward the way it goes, and
        // at rest its feet point at the wall it stopped against.
        var bodies = new uint[] { 0xFFF000, 0xFF5A8A, 0x4AD8FF, 0x8CFF5A, 0xFF9A2B, 0xC27CFF, 0xFFFFFF, 0xFF3B3B, 0x2BE0C0, 0xF2C38A, 0x9AA8FF, 0xE0FF40, 0xFF7AF0, 0x7AFFB0, 0xFFB0B0 };
        for (var skin = 0; skin < bodies.Length; skin++)
        {
            var px = new uint[side, side];
            var body = Rgb(bodies[skin]);
            var shade = Rgb(Darken(bodies[skin], 0.6));
            var ink = Rgb(0x101426);
            for (var y = 3; y < 13; y++)
            {
                for (var x = 2; x < 14; x++)
                {
                    var rounded = (x is 2 or 13) && (y is 3 or 12);
                    if (!rounded)
                    {
                        px[y, x] = y == 12 || x == 2 ? shade : body;
                    }
                }
            }
            // feet
            Fill(px, 4, 13, 3, 2, shade);
            Fill(px, 9, 13, 3, 2, shade);
            // the eye looks ahead (right): round, wide, sleepy or a visor, by skin
            switch (skin % 4)
            {
                case 0:
                    Fill(px, 9, 5, 2, 3, ink); Fill(px, 10, 5, 1, 1, Rgb(0xFFFFFF));
                    break;
                case 1:
                    Fill(px, 8, 5, 4, 3, Rgb(0xFFFFFF)); Fill(px, 10, 6, 2, 2, ink);
                    break;
                case 2:
                    Fill(px, 8, 7, 4, 1, ink);
                    break;
                default:
                    Fill(px, 7, 5, 7, 3, ink); Fill(px, 10, 6, 3, 1, Rgb(0x4AD8FF));
                    break;
            }
            Fill(px, 10, 10, 3, 1, ink);
            // crown pieces: none, ears, antenna, horns, a band, by skin
            var accent = Rgb(Darken(bodies[(skin + 5) % bodies.Length], 0.9));
            switch (skin / 4 + skin % 3)
            {
                case 0:
                    break;
                case 1:
                    Fill(px, 4, 1, 2, 2, body); Fill(px, 9, 1, 2, 2, body);
                    break;
                case 2:
                    Fill(px, 7, 0, 2, 1, accent); Fill(px, 7, 1, 1, 2, ink);
                    break;
                case 3:
                    Fill(px, 3, 1, 1, 2, accent); Fill(px, 12, 1, 1, 2, accent); Fill(px, 4, 2, 1, 1, accent); Fill(px, 11, 2, 1, 1, accent);
                    break;
                default:
                    Fill(px, 2, 4, 12, 1, accent);
                    break;
            }
            art.Save($"Character{skin:00}", px);
        }
    }
}
