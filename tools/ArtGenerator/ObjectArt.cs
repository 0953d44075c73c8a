using static VaultRunner.ArtGenerator.Palette;
using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>The level's other objects: barriers, ladders, portals, springs, power-ups, traps and push blocks.</summary>
internal static class ObjectArt
{
    // the portal: a coloured ring round a dark well. Each pair number has its own colour and a white
    // mark in the well (PortalTex00/Portal_k, picked by the portal from its pair number), so the two
    // ends of a pair find each other at a glance and colour-blind players still tell them by the mark.
    // None of the colours is a wall colour (cyan, teal, blue), the pickups' gold or a hazard's red.
    private static readonly (uint Ring, Func<double, double, bool> Mark)[] portalLooks =
    [
        (0xFF3BFF, (dx, dy) => dx * dx + dy * dy <= 2.3),                                     // a dot
        (0xFF9A2B, (dx, dy) => Math.Abs(dy) <= 1 && Math.Abs(dx) <= 3),                       // a bar
        (0x8CFF5A, (dx, dy) => Math.Min(Math.Abs(dx), Math.Abs(dy)) <= 0.5 && Math.Max(Math.Abs(dx), Math.Abs(dy)) <= 3), // a plus
        (0xFFFFFF, (dx, dy) => Math.Max(Math.Abs(dx), Math.Abs(dy)) is >= 1.5 and <= 3),      // a hollow square
        (0xFF6A8A, (dx, dy) => dy is >= -2.5 and <= 2 && Math.Abs(dx) <= (dy + 2.5) * 0.75),  // a triangle
        (0xB07CFF, (dx, dy) => Math.Abs(dx) + Math.Abs(dy) <= 3),                             // a diamond
    ];

    /// <summary>How many portal pairs have a look of their own (PortalTex00/Portal_0 on).</summary>
    public static int PortalLooks => portalLooks.Length;

    /// <summary>The shield power-up, on the level and as the HUD's skill icon.</summary>
    public static uint[,] ShieldLook() => Shape((x, y) => y >= 2 && y <= 14 && Math.Abs(x - 7.5) <= (y < 9 ? 6 : 6 - (y - 8)) ? (Math.Abs(x - 7.5) < 2 ? Rgb(0xFFFFFF) : Rgb(0x4AD8FF)) : 0);

    /// <summary>The magnet power-up, on the level and as the HUD's skill icon.</summary>
    public static uint[,] MagnetLook() => Shape((x, y) => (x is 3 or 4 or 11 or 12 && y is > 2 and < 12) || (y is 11 or 12 && x is > 2 and < 13) ? (y < 6 ? Rgb(0xFFFFFF) : Rgb(0xFF3B3B)) : 0);

    /// <summary>Bean-to-coin: a bean, an arrow and the coin it becomes (the power-up is tinted by its offer, so bean and arrow are white).</summary>
    public static uint[,] BeanToCoin() => Shape((x, y) =>
        x is >= 0 and <= 3 && y is >= 6 and <= 9 ? Rgb(0xFFFFFF)
        : (y is 7 or 8 && x is >= 4 and <= 6) || (x is 6 or 7 && Math.Abs(y - 7.5) <= 8 - x) ? Rgb(0xFFFFFF)
        : CoinAt(x, y, 11.5, 7.5, 4.5));

    public static void Write(SpriteFolder art)
    {
        // small shape rules for the other level objects
        art.Save("Barrier", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? ((y / 4 + (y / 4 % 2 == 0 ? 0 : 2) + x / 4) % 2 == 0 ? Rgb(0xD98B4A) : Rgb(0xA8612B)) : 0));
        art.Save("RefreshBarrier", Shape((x, y) => (x is 1 or 14 || y is 1 or 14) && (x + y) % 3 != 0 ? Rgb(0xD98B4A) : 0));
        art.Save("Ladder", Shape((x, y) => x is 3 or 4 or 11 or 12 || (y % 4 == 1 && x is > 4 and < 11) ? Rgb(0xC9A46A) : 0));
        uint[,] PortalLook((uint Ring, Func<double, double, bool> Mark) look) => Shape((x, y) =>
            Ring(x, y, 7.5, 5.5) ? Rgb(look.Ring) : Ring(x, y, 5.5, 4.5) ? Rgb(Darken(look.Ring, 0.55))
            : Ring(x, y, 4.5, 0) ? (look.Mark(x - 7.5, y - 7.5) ? Rgb(0xFFFFFF) : Rgb(0x160A26)) : 0);
        art.Save("Portal", PortalLook(portalLooks[0]));
        for (var k = 0; k < portalLooks.Length; k++)
        {
            art.Save($"PortalTex00/Portal_{k}", PortalLook(portalLooks[k]));
        }
        // the spring as it stands unturned (rotation 0): a green coil plate across the cell's diagonal,
        // facing up and left, and a white bent arrow in front of it. The spring turns a hero that meets it
        // going right upwards, and one going down to the left: the arrow runs from the left face to the top
        // face with a head at each end, the two ways out. The level's rotation turns the picture with it.
        art.Save("Spring", SpringLook());
        uint[,] SpringLook() => Shape((x, y) =>
        {
            var diagonal = x + y;
            if (diagonal >= 19)
            {
                return diagonal <= 21 ? Rgb(0x9AA8AC) : 0;
            }
            if (diagonal >= 15)
            {
                return (x - y + 16) % 3 == 0 ? Rgb(0x137A44) : Rgb(0x2BE07A);
            }
            var r = Math.Sqrt((x + 0.5) * (x + 0.5) + (y + 0.5) * (y + 0.5));
            var leftHead = x <= 3 && Math.Abs(y - 6.5) <= x + 0.6;
            var topHead = y <= 3 && Math.Abs(x - 6.5) <= y + 0.6;
            return leftHead || topHead || (r is >= 6 and <= 8.2 && x >= 3 && y >= 3) ? Rgb(0xFFFFFF) : 0;
        });
        art.Save("Shield", ShieldLook());
        // the shield's bubble round the hero while a shield is on (tinted by the game): a ring a little
        // wider than the cell, so it never covers the hero's body, brightest in an arc at its upper left
        // and fading to a thinner, fainter rim at its lower right; its inside is clear, so the hero shows
        art.SaveAt("ShieldBubble", ShieldBubble(), 8);
        uint[,] ShieldBubble()
        {
            const int n = 20;
            const double c = (n - 1) / 2.0;
            var px = new uint[n, n];
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    double dx = x - c, dy = y - c, d = Math.Sqrt(dx * dx + dy * dy);
                    // the light comes from the upper left: 1 there, 0 at the lower right
                    var lit = (1 - (dx + dy) / (d == 0 ? 1 : d) / Math.Sqrt(2)) / 2;
                    if (d is >= 8.6 and <= 9.8)
                    {
                        px[y, x] = lit > 0.8 ? Rgb(0xFFFFFF) : Rgb(0xFFFFFF, (uint)(150 + 90 * lit));
                    }
                    else if (d is >= 7.9 and < 8.6 && lit > 0.55)
                    {
                        px[y, x] = Rgb(0xFFFFFF, 110);
                    }
                }
            }
            return px;
        }
        art.Save("Magnet", MagnetLook());
        // bean-to-coin: a bean, an arrow and the coin it becomes (the power-up is tinted by its offer, so bean and arrow are white)
        art.Save("Bean2Coin", BeanToCoin());
        // the arrow trap's two looks, tinted by the game (the wall colour closed, red open): a launcher
        // block whose mouth faces left, the way its arrows fly; closed a dark slit, open a wide bright mouth
        art.SaveAt("ArrowTrapTex00/ArrowTrap_0", Shape((x, y) => x is 0 or 15 || y is 0 or 15 ? Rgb(0xFFFFFF) : x < 4 && y is > 5 and < 10 ? Rgb(0x101426)
            : (x + y) % 4 == 0 && x > 5 ? Rgb(0xB0B8C0) : Rgb(0xE8ECF0)), 8);
        art.SaveAt("ArrowTrapTex00/ArrowTrap_1", Shape((x, y) => x is 0 or 15 || y is 0 or 15 ? Rgb(0xFFFFFF) : x < 7 && Math.Abs(y - 7.5) < x / 1.6 + 1 ? Rgb(0x101426)
            : Rgb(0xFFFFFF)), 8);
        // the arrow points left along its flight: a long white shaft, a red head and fletching
        art.Save("ArrowBullet", Shape((x, y) => x < 5 && Math.Abs(y - 7.5) <= (5 - x) * 0.7 && Math.Abs(y - 7.5) < 3.5 ? Rgb(0xFF3B3B)
            : x is >= 4 and < 14 && y is 7 or 8 ? Rgb(0xFFFFFF) : x >= 12 && y is 5 or 6 or 9 or 10 ? Rgb(0xFF9A2B) : 0));
        art.Save("PuffyTrap", Shape((x, y) => Ring(x, y, 4.5, 0) ? Rgb(0xFF9A2B) : (x == y || x == 15 - y || x is 7 or 8 || y is 7 or 8) && Ring(x, y, 7.5, 4.5) ? Rgb(0xFF0013) : 0));
        art.Save("Sting", Shape((x, y) => y >= 4 && Math.Abs(x % 5 - 2) <= (y - 4) / 4.0 ? (y > 12 ? Rgb(0x9AA8AC) : Rgb(0xFF0013)) : 0));
        // the toggle trap's block, tinted by its pulse (red, then the wall colour): a solid block with spike
        // teeth along its top edge, the side its stings come out of
        art.Save("ToggleSting", Shape((x, y) => y < 5 ? (Math.Abs(x % 4 - 1.5) <= y / 2.0 ? Rgb(0xFFFFFF) : 0)
            : x is 0 or 15 || y == 15 ? Rgb(0xFFFFFF) : (x is > 2 and < 13 && y is > 7 and < 13 && (x + y) % 3 == 0) ? Rgb(0x7A8088) : Rgb(0xD8DCE0)));
        art.Save("Bat", Grid("""
            ................
            ................
            ................
            r..............r
            rr....r..r....rr
            rrr...rrrr...rrr
            rrrr.rrrrrr.rrrr
            rrrrrrWrrWrrrrrr
            rrrrrrrrrrrrrrrr
            .rrrrrrrrrrrrrr.
            ..rrr.rrrr.rrr..
            ...r...rr...r...
            ................
            ................
            ................
            ................
            """, new() { ['r'] = Rgb(0xFF0013), ['W'] = Rgb(0xFFFFFF) }));
        // the water is drawn 212.5 times its size: 16 texels at 50 a unit make a body 68 units square, its
        // height reckoned from the texel width; a light crest, a wave row, then deep translucent blue
        art.SaveAt("Water", Shape((x, y) => y == 0 ? (x % 4 < 2 ? Rgb(0xE0FAFF, 240) : Rgb(0x8AE8FF, 230)) : y == 1 ? Rgb(0x8AE8FF, 220) : Rgb(0x1E5AD8, 190)), 50);
        art.Save("Spark", Shape((x, y) => Ring(x, y, 7, 0) ? Rgb(0xFFFFFF) : 0));
        // the closed face of a closing cell: a solid plate with a cross, plainly a wall now
        art.Save("RefreshBarrierSolid", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? (x == y || x == 15 - y || x is 1 or 14 || y is 1 or 14 ? Rgb(0xFFD0A0) : Rgb(0xD98B4A)) : 0));
        // the puffer blown up: a wider spiked ball
        art.Save("PuffyTrapExpand", Shape((x, y) => Ring(x, y, 5.5, 0) ? Rgb(0xFF0013) : (x == y || x == 15 - y || x is 7 or 8 || y is 7 or 8) ? Rgb(0xFF9A2B) : 0));
        // the video mark of an offered power-up: a white play triangle on a dark badge
        art.Save("Ad", Shape((x, y) => x is > 8 and < 15 && y is > 8 and < 15 ? (x >= 10 && x <= 13 && Math.Abs(y - 11.5) <= (x - 10) * 0.7 ? Rgb(0xFFFFFF) : Rgb(0x101426)) : 0));
        // the push blocks, in warm amber and pink-violet, away from every edition's wall colour (cyan,
        // teal, blue): Pi an amber block with a dark bar and two legs, Shi a pink-violet block with a white
        // cross (violet came too close to the Text edition's blue), each with a darker rim; Po, which
        // they merge into, both colours halved with a white rim
        const uint piBody = 0xFFB020, shiBody = 0xF048C8;
        bool Block(int x, int y) => x is > 0 and < 15 && y is > 0 and < 15;
        bool Rim(int x, int y) => x is 1 or 14 || y is 1 or 14;
        art.Save("Pi", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(Darken(piBody, 0.62))
            : (y is 4 or 5 && x is > 2 and < 13) || (x is 5 or 10 && y is > 4 and < 13) ? Rgb(0x101426) : Rgb(piBody)));
        art.Save("Shi", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(Darken(shiBody, 0.58))
            : (y is 7 or 8 && x is > 2 and < 13) || (x is 7 or 8 && y is > 2 and < 13) ? Rgb(0xFFFFFF) : Rgb(shiBody)));
        art.Save("Po", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(0xFFFFFF) : x + y < 15 ? Rgb(piBody) : Rgb(shiBody)));
    }
}
