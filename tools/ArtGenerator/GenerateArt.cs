// Writes the battle's pixel art as PNG files with their sprite sidecars into assets/Resources/InGameSprite.
// Run from the repository root: dotnet run tools/ArtGenerator/GenerateArt.cs [-- REPO_ROOT] [--sheet FILE.png]
// (--sheet also writes a contact sheet of the objects' looks as each art edition shows them, not committed).
// Every sprite is a 16 x 16 pixel grid (one level cell at 8 pixels per world unit, the pixel-perfect
// view's scale), either written out below with a palette or drawn by small shape rules; a run
// always writes the same bytes.

using System.IO.Compression;

var sheetAt = Array.IndexOf(args, "--sheet");
var sheetFile = sheetAt >= 0 && sheetAt + 1 < args.Length ? args[sheetAt + 1] : null;
var rootArgs = args.Where((_, i) => sheetAt < 0 || (i != sheetAt && i != sheetAt + 1)).ToArray();
var folder = Path.Combine(rootArgs.Length > 0 ? rootArgs[0] : Directory.GetCurrentDirectory(), "assets", "Resources", "InGameSprite");
var drawn = new Dictionary<string, uint[,]>();
Directory.CreateDirectory(folder);

const int side = 16;
var written = 0;

void Save(string name, uint[,] px) => SaveAt(name, px, 8);

// a name may hold a folder ("ArrowTrapTex00/ArrowTrap_0"): a sprite set loaded as a whole, in name order
void SaveAt(string name, uint[,] px, int pixelsPerUnit)
{
    drawn[name] = px;
    var path = Path.Combine(folder, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path + ".png", Png(px));
    File.WriteAllText(path + ".sprite.json", $"{{\"pixelsPerUnit\": {pixelsPerUnit}, \"pivot\": [0.5, 0.5]}}\n");
    written++;
}

// ---- pixel grids with a palette ------------------------------------------------------------
uint[,] Grid(string text, Dictionary<char, uint> palette)
{
    var rows = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    var px = new uint[side, side];
    for (var y = 0; y < side && y < rows.Length; y++)
    {
        for (var x = 0; x < side && x < rows[y].Length; x++)
        {
            px[y, x] = palette.TryGetValue(rows[y][x], out var c) ? c : 0;
        }
    }
    return px;
}

uint Rgb(uint rgb, uint a = 255) => (rgb << 8) | a;

// the wall block: white, tinted by the wall tilemap's colour; a bright rim and a darker inside read as a maze at 180 x 320
Save("Wall0", Grid("""
    WWWWWWWWWWWWWWWW
    WWWWWWWWWWWWWWWW
    WWggggggggggggWW
    WWgddddddddddgWW
    WWgdggggggggdgWW
    WWgdgddddddgdgWW
    WWgdgdggggdgdgWW
    WWgdgdgddgdgdgWW
    WWgdgdgddgdgdgWW
    WWgdgdggggdgdgWW
    WWgdgddddddgdgWW
    WWgdggggggggdgWW
    WWgddddddddddgWW
    WWggggggggggggWW
    WWWWWWWWWWWWWWWW
    WWWWWWWWWWWWWWWW
    """, new() { ['W'] = Rgb(0xFFFFFF), ['g'] = Rgb(0x9AA8AC), ['d'] = Rgb(0x55606A) }));

// the road: a painted floor cell, a faint dotted edge (the editor's palette shows it too)
Save("Road", Grid("""
    r.r.r.r.r.r.r.r.
    ................
    r..............r
    ................
    r..............r
    ................
    r..............r
    ................
    r..............r
    ................
    r..............r
    ................
    r..............r
    ................
    r..............r
    .r.r.r.r.r.r.r.r
    """, new() { ['r'] = Rgb(0x8A96C8) }));

// the spawn door: an arch in violet with a bright frame. After the hero is out the door fades to
// a third of its colour and opacity, which leaves little of any picture on the dark ground; its
// closed look then adds "SpawnDoorFrame" on a child of its own, which the door's closing switches
// on and the fade does not touch: a bright arch round the dimmed door, so the way in stays readable.
Save("SpawnDoor", Grid("""
    ................
    .....vvvvvv.....
    ...vvVVVVVVvv...
    ..vVVpppppVVVv..
    ..vVppppppppVv..
    .vVpppppppppVVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vVpppppppyyVVv.
    .vVpppppppyyVVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vvvvvvvvvvvvvv.
    ................
    """, new() { ['v'] = Rgb(0x9A4BFF), ['V'] = Rgb(0xE2B8FF), ['p'] = Rgb(0x6A2FC0), ['y'] = Rgb(0xFFF000) }));

Save("SpawnDoorOpen", Grid("""
    ................
    .....vvvvvv.....
    ...vvVVVVVVvv...
    ..vVV.....VVVv..
    ..vV........Vv..
    .vV.........VVv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vV..........Vv.
    .vvvvvvvvvvvvvv.
    ................
    """, new() { ['v'] = Rgb(0x9A4BFF), ['V'] = Rgb(0xE2B8FF) }));

Save("SpawnDoorFrame", Grid("""
    ................
    .....WWWWWW.....
    ...WWVVVVVVWW...
    ..WVVppppppVVW..
    ..WVppppppppVW..
    .WVppppppppppVW.
    .WVppppppppppVW.
    .WVppppppppppVW.
    .WVppppppppppVW.
    .WVpppppppyypVW.
    .WVpppppppyypVW.
    .WVppppppppppVW.
    .WVppppppppppVW.
    .WVppppppppppVW.
    .WWWWWWWWWWWWWW.
    ................
    """, new() { ['W'] = Rgb(0xF4E8FF), ['V'] = Rgb(0xB77CFF), ['p'] = Rgb(0x7A3FD0, 96), ['y'] = Rgb(0xFFF000) }));

// the end point: stairs that lead down out of the maze, white treads over grey stone, four steps
// falling to the right. It is the one stepped shape among the objects: the barrier is a square
// chequer, the coins and the prize pickups are round and gold, the check point is a flag, the
// portals are rings and the spawn door an arch. The end point takes no tint in any edition and no
// part in the level's pulse, so it looks the same wherever it is.
Save("EndPoint", Shape((x, y) =>
{
    if (x is < 2 or > 13)
    {
        return 0;
    }
    var step = (x - 2) / 3;
    var top = 2 + (3 * step);
    return y < top || y > 14 ? 0
        : y < top + 2 ? Rgb(0xFFFFFF)
        : (x - 2) % 3 == 2 && step < 3 ? Rgb(0xDDE0EA)
        : y == 14 ? Rgb(0x6A7090)
        : Rgb(0xAEB4CA);
}));

Save("Bean", Grid("""
    ................
    ................
    ................
    ................
    ................
    ................
    ......yyyy......
    ......yWWy......
    ......yWWy......
    ......yyyy......
    ................
    ................
    ................
    ................
    ................
    ................
    """, new() { ['y'] = Rgb(0xFFF000), ['W'] = Rgb(0xFFFFFF) }));

// the coin: the HUD's gold coin (VaultRunner.UiArt's ResIcon/CoinIcon) at one cell, a gold face
// with a darker edge and a diamond mark. The level pulse tints a pickup's "Sprite" yellow and the
// wall colour by turns, which would turn gold green, so the coin's template keeps the face on a
// child of its own and pulses only the white glow ring round it (CoinGlow).
Save("Coin", CoinFace(7.5, 7.5, 5.5));
Save("CoinGlow", Shape((x, y) => Ring(x, y, 7.5, 6.2) ? Rgb(0xFFFFFF) : 0));

Save("Star", Grid("""
    ................
    .......YY.......
    .......YY.......
    ......YYYY......
    ......YWWY......
    YYYYYYYWWYYYYYYY
    .YYYYYYYYYYYYYY.
    ...YYYYYYYYYY...
    ....YYYYYYYY....
    ....YYYYYYYY....
    ...YYYYYYYYYY...
    ...YYYY..YYYY...
    ..YYYY....YYYY..
    ..YYY......YYY..
    .YY..........YY.
    ................
    """, new() { ['Y'] = Rgb(0xFFF000), ['W'] = Rgb(0xFFFFFF) }));

Save("CheckPoint", Grid("""
    ................
    ...wGGGGG.......
    ...wGGGGGGGG....
    ...wGGGGGGGGGG..
    ...wGGGGGGGG....
    ...wGGGGG.......
    ...w............
    ...w............
    ...w............
    ...w............
    ...w............
    ...w............
    ..www...........
    .wwwww..........
    ................
    ................
    """, new() { ['w'] = Rgb(0xE8E8E8), ['G'] = Rgb(0x2BE07A) }));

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
    Save($"Character{skin:00}", px);
}

// small shape rules for the other level objects
Save("Barrier", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? ((y / 4 + (y / 4 % 2 == 0 ? 0 : 2) + x / 4) % 2 == 0 ? Rgb(0xD98B4A) : Rgb(0xA8612B)) : 0));
Save("RefreshBarrier", Shape((x, y) => (x is 1 or 14 || y is 1 or 14) && (x + y) % 3 != 0 ? Rgb(0xD98B4A) : 0));
Save("Ladder", Shape((x, y) => x is 3 or 4 or 11 or 12 || (y % 4 == 1 && x is > 4 and < 11) ? Rgb(0xC9A46A) : 0));
// the portal: a coloured ring round a dark well. Each pair number has its own colour and a white
// mark in the well (PortalTex00/Portal_k, picked by the portal from its pair number), so the two
// ends of a pair find each other at a glance and colour-blind players still tell them by the mark.
// None of the colours is a wall colour (cyan, teal, blue), the pickups' gold or a hazard's red.
(uint Ring, Func<double, double, bool> Mark)[] portalLooks =
[
    (0xFF3BFF, (dx, dy) => dx * dx + dy * dy <= 2.3),                                     // a dot
    (0xFF9A2B, (dx, dy) => Math.Abs(dy) <= 1 && Math.Abs(dx) <= 3),                       // a bar
    (0x8CFF5A, (dx, dy) => Math.Min(Math.Abs(dx), Math.Abs(dy)) <= 0.5 && Math.Max(Math.Abs(dx), Math.Abs(dy)) <= 3), // a plus
    (0xFFFFFF, (dx, dy) => Math.Max(Math.Abs(dx), Math.Abs(dy)) is >= 1.5 and <= 3),      // a hollow square
    (0xFF6A8A, (dx, dy) => dy is >= -2.5 and <= 2 && Math.Abs(dx) <= (dy + 2.5) * 0.75),  // a triangle
    (0xB07CFF, (dx, dy) => Math.Abs(dx) + Math.Abs(dy) <= 3),                             // a diamond
];
uint[,] PortalLook((uint Ring, Func<double, double, bool> Mark) look) => Shape((x, y) =>
    Ring(x, y, 7.5, 5.5) ? Rgb(look.Ring) : Ring(x, y, 5.5, 4.5) ? Rgb(Darken(look.Ring, 0.55))
    : Ring(x, y, 4.5, 0) ? (look.Mark(x - 7.5, y - 7.5) ? Rgb(0xFFFFFF) : Rgb(0x160A26)) : 0);
Save("Portal", PortalLook(portalLooks[0]));
for (var k = 0; k < portalLooks.Length; k++)
{
    Save($"PortalTex00/Portal_{k}", PortalLook(portalLooks[k]));
}
// the spring as it stands unturned (rotation 0): a green coil plate across the cell's diagonal,
// facing up and left, and a white bent arrow in front of it. The spring turns a hero that meets it
// going right upwards, and one going down to the left: the arrow runs from the left face to the top
// face with a head at each end, the two ways out. The level's rotation turns the picture with it.
Save("Spring", SpringLook());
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
Save("Shield", Shape((x, y) => y >= 2 && y <= 14 && Math.Abs(x - 7.5) <= (y < 9 ? 6 : 6 - (y - 8)) ? (Math.Abs(x - 7.5) < 2 ? Rgb(0xFFFFFF) : Rgb(0x4AD8FF)) : 0));
// the shield's bubble round the hero while a shield is on (tinted by the game): a ring a little
// wider than the cell, so it never covers the hero's body, brightest in an arc at its upper left
// and fading to a thinner, fainter rim at its lower right; its inside is clear, so the hero shows
SaveAt("ShieldBubble", ShieldBubble(), 8);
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
Save("Magnet", Shape((x, y) => (x is 3 or 4 or 11 or 12 && y is > 2 and < 12) || (y is 11 or 12 && x is > 2 and < 13) ? (y < 6 ? Rgb(0xFFFFFF) : Rgb(0xFF3B3B)) : 0));
// bean-to-coin: a bean, an arrow and the coin it becomes (the power-up is tinted by its offer, so bean and arrow are white)
Save("Bean2Coin", BeanToCoin());
// the arrow trap's two looks, tinted by the game (the wall colour closed, red open): a launcher
// block whose mouth faces left, the way its arrows fly; closed a dark slit, open a wide bright mouth
SaveAt("ArrowTrapTex00/ArrowTrap_0", Shape((x, y) => x is 0 or 15 || y is 0 or 15 ? Rgb(0xFFFFFF) : x < 4 && y is > 5 and < 10 ? Rgb(0x101426)
    : (x + y) % 4 == 0 && x > 5 ? Rgb(0xB0B8C0) : Rgb(0xE8ECF0)), 8);
SaveAt("ArrowTrapTex00/ArrowTrap_1", Shape((x, y) => x is 0 or 15 || y is 0 or 15 ? Rgb(0xFFFFFF) : x < 7 && Math.Abs(y - 7.5) < x / 1.6 + 1 ? Rgb(0x101426)
    : Rgb(0xFFFFFF)), 8);
// the arrow points left along its flight: a long white shaft, a red head and fletching
Save("ArrowBullet", Shape((x, y) => x < 5 && Math.Abs(y - 7.5) <= (5 - x) * 0.7 && Math.Abs(y - 7.5) < 3.5 ? Rgb(0xFF3B3B)
    : x is >= 4 and < 14 && y is 7 or 8 ? Rgb(0xFFFFFF) : x >= 12 && y is 5 or 6 or 9 or 10 ? Rgb(0xFF9A2B) : 0));
Save("PuffyTrap", Shape((x, y) => Ring(x, y, 4.5, 0) ? Rgb(0xFF9A2B) : (x == y || x == 15 - y || x is 7 or 8 || y is 7 or 8) && Ring(x, y, 7.5, 4.5) ? Rgb(0xFF0013) : 0));
Save("Sting", Shape((x, y) => y >= 4 && Math.Abs(x % 5 - 2) <= (y - 4) / 4.0 ? (y > 12 ? Rgb(0x9AA8AC) : Rgb(0xFF0013)) : 0));
// the toggle trap's block, tinted by its pulse (red, then the wall colour): a solid block with spike
// teeth along its top edge, the side its stings come out of
Save("ToggleSting", Shape((x, y) => y < 5 ? (Math.Abs(x % 4 - 1.5) <= y / 2.0 ? Rgb(0xFFFFFF) : 0)
    : x is 0 or 15 || y == 15 ? Rgb(0xFFFFFF) : (x is > 2 and < 13 && y is > 7 and < 13 && (x + y) % 3 == 0) ? Rgb(0x7A8088) : Rgb(0xD8DCE0)));
Save("Bat", Grid("""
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
// the tracking eye of the Pixel look, drawn in greys that the game tints the danger red (white
// turns red, the greys darker reds, the near-black stays dark), so it is the shape that tells it:
// an almond with pointed corners and lashes, never round like a portal's ring nor barred like a
// ladder. Asleep its upper lid comes down straight across the top of the iris, the lashes on the
// lid; chasing it is wide open, the lashes above it, the whole iris and pupil showing with a glint
const uint eyeWhite = 0xFFFFFF, eyeIris = 0x6E6E6E, eyeDark = 0x101426;
// the almond: half its height at each column, 5 in the middle down to half a pixel at the corners
double EyeHalfHeight(int x) => 5.0 * (1 - ((x - 7.5) / 8.2) * ((x - 7.5) / 8.2));
bool InAlmond(int x, int y) => x is >= 0 and < side && Math.Abs(y - 7.5) <= EyeHalfHeight(x);
bool AlmondEdge(int x, int y) => InAlmond(x, y) && !(InAlmond(x - 1, y) && InAlmond(x + 1, y) && InAlmond(x, y - 1) && InAlmond(x, y + 1));
double FromMiddle(int x, int y) => Math.Sqrt((x - 7.5) * (x - 7.5) + (y - 7.5) * (y - 7.5));
// a lash: a short stroke up from the lid's top at columns 3, 6, 9 and 12, leaning away from the middle
bool Lash(int x, int y)
{
    foreach (var root in new[] { 3, 6, 9, 12 })
    {
        var top = (int)Math.Ceiling(7.5 - EyeHalfHeight(root));
        var lean = root < 8 ? -1 : 1;
        if ((x == root && y == top - 1) || (x == root + lean && y == top - 2))
        {
            return true;
        }
    }
    return false;
}
uint OpenEye(int x, int y) => Lash(x, y) ? Rgb(eyeWhite)
    : !InAlmond(x, y) ? 0
    : AlmondEdge(x, y) ? Rgb(eyeDark)
    : x is 6 && y is 6 ? Rgb(eyeWhite)
    : FromMiddle(x, y) <= 1.9 ? Rgb(eyeDark)
    : FromMiddle(x, y) <= 3.9 ? Rgb(eyeIris)
    : Rgb(eyeWhite);
// asleep: heavy-lidded, the upper lid a straight edge across the top of the iris, its lashes
// standing on it; the iris and pupil show under it, dull, with no glint
const int lidRow = 5;
bool LidLash(int x, int y) => (x, y) is (3, 4) or (2, 3) or (6, 4) or (6, 3) or (9, 4) or (9, 3) or (12, 4) or (13, 3);
uint SleepingEye(int x, int y) => LidLash(x, y) ? Rgb(eyeWhite)
    : !InAlmond(x, y) || y < lidRow ? 0
    : AlmondEdge(x, y) || y == lidRow ? Rgb(eyeDark)
    : FromMiddle(x, y) <= 1.9 ? Rgb(eyeDark)
    : FromMiddle(x, y) <= 3.9 ? Rgb(eyeIris)
    : Rgb(eyeWhite);
Save("Eye", Shape(SleepingEye));
Save("EyeAct", Shape((x, y) => Ring(x, y, 2.5, 1.5) ? Rgb(0xFF0013, 160) : 0));
Save("EyeOpen", Shape(OpenEye));
// the eye of the Text look: an eye written in strokes, as a letter is: the two lids meeting in
// points at the cell's sides, a round iris between them with a dark hole for its pupil, and three
// lashes, in the danger red, each stroke rimmed dark so it reads on the map and on the palette's
// light entries. Its open almond keeps it apart from the Pixel eye's filled one, its width and
// lashes from a portal's ring; the game tints it red, pure red once it chases
Save("EyeText", TextEye());
uint[,] TextEye()
{
    bool InLids(int x, int y, double shrink) => x is >= 0 and < side && Math.Abs(y - 7.5) <= EyeHalfHeight(x) - shrink;
    // the lashes: three short strokes up from the upper lid, the outer two leaning out
    bool TextLash(int x, int y) => (x, y) is (4, 3) or (3, 2) or (7, 2) or (7, 1) or (11, 3) or (12, 2);
    bool Pupil(int x, int y) => FromMiddle(x, y) <= 1.2;
    bool Stroke(int x, int y) => !Pupil(x, y) && ((InLids(x, y, 0) && !InLids(x, y, 1.3)) || FromMiddle(x, y) <= 3.1 || TextLash(x, y));
    var px = new uint[side, side];
    for (var y = 0; y < side; y++)
    {
        for (var x = 0; x < side; x++)
        {
            var nearStroke = false;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    nearStroke |= Stroke(x + dx, y + dy);
                }
            }
            px[y, x] = Stroke(x, y) ? Rgb(0xFF0013) : nearStroke ? Rgb(eyeDark) : 0;
        }
    }
    return px;
}
// the eye of the Ghost look: a pale ghost with a wavy hem, untinted by the game; asleep its eyes are
// shut lines, chasing they are wide and red
var ghostColours = new Dictionary<char, uint> { ['c'] = Rgb(0x00BFBD), ['W'] = Rgb(0xD8FFFE), ['k'] = Rgb(0x101426), ['E'] = Rgb(0xFF0013) };
// the ghost eye asleep (its eyes shut lines) and chasing (red eyes open): one body, two faces
string GhostFace(string upper, string lower) => $"""
    .....cccccc.....
    ...ccWWWWWWcc...
    ..cWWWWWWWWWWc..
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    {upper}
    {lower}
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    .cWWWWWWWWWWWWc.
    .cWWccWWWWccWWc.
    .cWc..cWWc..cWc.
    .cc....cc....cc.
    """;
Save("EyeGhost", Grid(GhostFace(".cWWWWWWWWWWWWc.", ".cWkkkWWWWkkkWc."), ghostColours));
Save("EyeGhostOpen", Grid(GhostFace(".cWWEEWWWWEEWWc.", ".cWWEEWWWWEEWWc."), ghostColours));
// the water is drawn 212.5 times its size: 16 texels at 50 a unit make a body 68 units square, its
// height reckoned from the texel width; a light crest, a wave row, then deep translucent blue
SaveAt("Water", Shape((x, y) => y == 0 ? (x % 4 < 2 ? Rgb(0xE0FAFF, 240) : Rgb(0x8AE8FF, 230)) : y == 1 ? Rgb(0x8AE8FF, 220) : Rgb(0x1E5AD8, 190)), 50);
Save("Spark", Shape((x, y) => Ring(x, y, 7, 0) ? Rgb(0xFFFFFF) : 0));
// the closed face of a closing cell: a solid plate with a cross, plainly a wall now
Save("RefreshBarrierSolid", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? (x == y || x == 15 - y || x is 1 or 14 || y is 1 or 14 ? Rgb(0xFFD0A0) : Rgb(0xD98B4A)) : 0));
// the puffer blown up: a wider spiked ball
Save("PuffyTrapExpand", Shape((x, y) => Ring(x, y, 5.5, 0) ? Rgb(0xFF0013) : (x == y || x == 15 - y || x is 7 or 8 || y is 7 or 8) ? Rgb(0xFF9A2B) : 0));
// the video mark of an offered power-up: a white play triangle on a dark badge
Save("Ad", Shape((x, y) => x is > 8 and < 15 && y is > 8 and < 15 ? (x >= 10 && x <= 13 && Math.Abs(y - 11.5) <= (x - 10) * 0.7 ? Rgb(0xFFFFFF) : Rgb(0x101426)) : 0));
// the push blocks, in warm amber and pink-violet, away from every edition's wall colour (cyan,
// teal, blue): Pi an amber block with a dark bar and two legs, Shi a pink-violet block with a white
// cross (violet came too close to the Text edition's blue), each with a darker rim; Po, which
// they merge into, both colours halved with a white rim
const uint piBody = 0xFFB020, shiBody = 0xF048C8;
bool Block(int x, int y) => x is > 0 and < 15 && y is > 0 and < 15;
bool Rim(int x, int y) => x is 1 or 14 || y is 1 or 14;
Save("Pi", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(Darken(piBody, 0.62))
    : (y is 4 or 5 && x is > 2 and < 13) || (x is 5 or 10 && y is > 4 and < 13) ? Rgb(0x101426) : Rgb(piBody)));
Save("Shi", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(Darken(shiBody, 0.58))
    : (y is 7 or 8 && x is > 2 and < 13) || (x is 7 or 8 && y is > 2 and < 13) ? Rgb(0xFFFFFF) : Rgb(shiBody)));
Save("Po", Shape((x, y) => !Block(x, y) ? 0 : Rim(x, y) ? Rgb(0xFFFFFF) : x + y < 15 ? Rgb(piBody) : Rgb(shiBody)));


// the battle HUD's icons, drawn by the same shape rules, for the UI (images stretch them to their boxes)
var uiRoot = Path.Combine(folder, "..", "UISprite");
void SaveUi(string path, uint[,] px)
{
    var file = Path.Combine(uiRoot, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file + ".png", Png(px));
    File.WriteAllText(file + ".sprite.json", "{\"pixelsPerUnit\": 16, \"pivot\": [0.5, 0.5]}\n");
    written++;
}
bool Star(int x, int y)
{
    // a five-pointed star: a point lies inside when its radius is below the star's outline at its angle
    double dx = x - 7.5, dy = 7.5 - y, r = Math.Sqrt(dx * dx + dy * dy), a = Math.Atan2(dx, dy);
    var k = Math.Abs((a / (2 * Math.PI / 5) % 1 + 1) % 1 - 0.5) * 2;
    return r <= 3 + 4.5 * k;
}
// the HUD's star, tinted by the game: a white face and a darker rim, so a lit star reads as gold
// with an edge; an unlit one is drawn grey (the HUD greys it), a dim star with a darker outline
bool StarRim(int x, int y) => Star(x, y) && !(Star(x - 1, y) && Star(x + 1, y) && Star(x, y - 1) && Star(x, y + 1));
SaveUi("Battle/Star", Shape((x, y) => !Star(x, y) ? 0 : StarRim(x, y) ? Rgb(0xB8862E) : Rgb(0xFFFFFF)));
SaveUi("Battle/Setting", Shape((x, y) => Ring(x, y, 2, 0) ? 0 : Ring(x, y, 5, 0) || (Ring(x, y, 7.3, 0) && ((x is 6 or 7 or 8 or 9) || (y is 6 or 7 or 8 or 9) || Math.Abs(x - y) < 2 || Math.Abs(x + y - 15) < 2)) ? Rgb(0xFFFFFF) : 0));
SaveUi("Battle/Give-up", Shape((x, y) => Math.Abs(x - y) < 2 && x is > 2 and < 13 || Math.Abs(x + y - 15) < 2 && x is > 2 and < 13 ? Rgb(0xFFFFFF) : 0));
SaveUi("Battle/BuffBg", Shape((x, y) => Ring(x, y, 7.5, 6.5) ? Rgb(0xFFFFFF) : Ring(x, y, 6.5, 0) ? Rgb(0x101426, 200) : 0));
SaveUi("SkillIcon/ShieldIcon", Shape((x, y) => y >= 2 && y <= 14 && Math.Abs(x - 7.5) <= (y < 9 ? 6 : 6 - (y - 8)) ? (Math.Abs(x - 7.5) < 2 ? Rgb(0xFFFFFF) : Rgb(0x4AD8FF)) : 0));
SaveUi("SkillIcon/MagnetIcon", Shape((x, y) => (x is 3 or 4 or 11 or 12 && y is > 2 and < 12) || (y is 11 or 12 && x is > 2 and < 13) ? (y < 6 ? Rgb(0xFFFFFF) : Rgb(0xFF3B3B)) : 0));
SaveUi("SkillIcon/BeanToCoinIcon", BeanToCoin());
SaveUi("SkillIcon/DashIcon", Shape((x, y) => Math.Abs(y - 7.5) <= 7 - Math.Abs(x - 7.5) && x > 4 || (y is 7 or 8 && x < 8) ? Rgb(0x00FFD3) : 0));
SaveUi("SkillIcon/FrozenIcon", Shape((x, y) => (x is 7 or 8 || y is 7 or 8 || Math.Abs(x - y) < 1 || Math.Abs(x + y - 15) < 1) && Ring(x, y, 7, 0) ? Rgb(0xBDF4FF) : 0));

Console.WriteLine($"{written} sprites written to {folder}");
if (sheetFile is not null)
{
    File.WriteAllBytes(sheetFile, ContactSheet());
    Console.WriteLine($"contact sheet written to {sheetFile}");
}

// ---- the contact sheet -----------------------------------------------------------------------
// One band per art edition: a row of objects between two rows of wall blocks, on the battle's dark
// ground, each tinted as the edition tints it (the game's colours: the Pixel walls pulse in the
// level's cyan, Ghost keeps the template's cyan untinted, Text holds the build's fixed blue; the
// pickups flash the prize yellow and the darkened wall colour in Pixel, stay yellow in Text and
// untinted in Ghost; free power-ups are yellow in every edition).
byte[] ContactSheet()
{
    const int scale = 4;
    const uint ground = 0x10132A, prizeYellow = 0xFFF000, pixelWall = 0x00FFFC, textWall = 0x277AF6, dangerRed = 0xFF0013;
    var editions = new (string Name, uint Wall, uint?[] PickupTints)[]
    {
        ("Pixel", pixelWall, [prizeYellow, Scale(pixelWall, 1 - 0.08 * 6)]),
        ("Ghost", pixelWall, [null]),
        ("Text", textWall, [prizeYellow]),
    };
    var columns = new List<Func<uint?, uint[,]>>();
    for (var k = 0; k < portalLooks.Length; k++)
    {
        var look = drawn[$"PortalTex00/Portal_{k}"];
        columns.Add(_ => look);
    }
    for (var turn = 0; turn < 4; turn++)
    {
        var quarter = turn;
        columns.Add(_ => Rotate(drawn["Spring"], quarter));
    }
    columns.Add(_ => drawn["Pi"]);
    columns.Add(_ => drawn["Shi"]);
    columns.Add(_ => drawn["Po"]);
    columns.Add(_ => Tint(drawn["Bean2Coin"], prizeYellow));
    columns.Add(tint => Tint(drawn["Bean"], tint));
    columns.Add(tint => Tint(drawn["Star"], tint));
    // the way in and the way out as play shows them: the spawn door faded to a third under its
    // closed frame, the check point, then the end point between the two it must not be taken for,
    // the barrier and the coin, both in the pulse's colours (the end point takes none)
    columns.Add(_ => Over(Fade(drawn["SpawnDoor"], 0.3), drawn["SpawnDoorFrame"]));
    columns.Add(_ => drawn["CheckPoint"]);
    columns.Add(tint => Tint(drawn["Barrier"], tint));
    columns.Add(_ => drawn["EndPoint"]);
    columns.Add(tint => Over(Tint(drawn["CoinGlow"], tint), drawn["Coin"]));
    // the eyes as a level draws them, asleep and chasing (the Pixel and Text eyes in the danger
    // red, the Text eye pure red once it chases, the ghost untinted), between the two looks they
    // must not be taken for: a ladder and a portal
    columns.Add(_ => drawn["Ladder"]);
    columns.Add(_ => Tint(drawn["Eye"], dangerRed));
    columns.Add(_ => Tint(drawn["EyeOpen"], dangerRed));
    columns.Add(_ => Tint(drawn["EyeText"], dangerRed));
    columns.Add(_ => Tint(drawn["EyeText"], 0xFF0000));
    columns.Add(_ => drawn["EyeGhost"]);
    columns.Add(_ => drawn["EyeGhostOpen"]);
    columns.Add(_ => drawn["PortalTex00/Portal_0"]);
    var rowsPerBand = editions.Sum(e => e.PickupTints.Length + 2);
    var cols = columns.Count;
    const int gap = 6;
    var w = cols * (side * scale + gap);
    var h = rowsPerBand * side * scale + editions.Length * 8;
    var sheet = new uint[h, w];
    for (var y = 0; y < h; y++)
    {
        for (var x = 0; x < w; x++)
        {
            sheet[y, x] = Rgb(ground);
        }
    }
    var top = 0;
    foreach (var (_, wall, tints) in editions)
    {
        var wallBlock = Tint(drawn["Wall0"], wall);
        var rows = new List<uint[,]?[]> { Enumerable.Repeat<uint[,]?>(wallBlock, cols).ToArray() };
        foreach (var tint in tints)
        {
            rows.Add(columns.Select(c => (uint[,]?)c(tint)).ToArray());
        }
        rows.Add(Enumerable.Repeat<uint[,]?>(wallBlock, cols).ToArray());
        foreach (var row in rows)
        {
            for (var c = 0; c < cols; c++)
            {
                Blit(sheet, row[c], c * (side * scale + gap), top, scale, ground);
            }
            top += side * scale;
        }
        top += 8;
    }
    return Png(sheet);
}

static uint Scale(uint rgb, double f) => Darken(rgb, f);

// a tint multiplies each channel, as the game's sprite colour does; none leaves the sprite as drawn
static uint[,] Tint(uint[,] px, uint? rgb)
{
    var o = (uint[,])px.Clone();
    if (rgb is not { } t)
    {
        return o;
    }
    for (var y = 0; y < side; y++)
    {
        for (var x = 0; x < side; x++)
        {
            var c = o[y, x];
            uint Ch(int shift) => ((c >> (shift + 8)) & 0xFF) * ((t >> shift) & 0xFF) / 255;
            o[y, x] = (Ch(16) << 24) | (Ch(8) << 16) | (Ch(0) << 8) | (c & 0xFF);
        }
    }
    return o;
}

// the spawn door's fade: colour and opacity both times the factor, as the door's sprite colour does
static uint[,] Fade(uint[,] px, double f)
{
    var o = (uint[,])px.Clone();
    for (var y = 0; y < side; y++)
    {
        for (var x = 0; x < side; x++)
        {
            var c = o[y, x];
            uint Ch(int shift) => (uint)(((c >> shift) & 0xFF) * f);
            o[y, x] = (Ch(24) << 24) | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
        }
    }
    return o;
}

static uint[,] Over(uint[,] below, uint[,] above)
{
    var o = (uint[,])below.Clone();
    for (var y = 0; y < side; y++)
    {
        for (var x = 0; x < side; x++)
        {
            if ((above[y, x] & 0xFF) != 0)
            {
                o[y, x] = above[y, x];
            }
        }
    }
    return o;
}

// quarter turns counterclockwise, as a level object's rotation about z turns it on screen
static uint[,] Rotate(uint[,] px, int quarters)
{
    var o = px;
    for (var q = 0; q < quarters; q++)
    {
        var n = new uint[side, side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                n[y, x] = o[x, side - 1 - y];
            }
        }
        o = n;
    }
    return o;
}

static void Blit(uint[,] sheet, uint[,]? px, int left, int top, int scale, uint ground)
{
    if (px is null)
    {
        return;
    }
    for (var y = 0; y < side * scale; y++)
    {
        for (var x = 0; x < side * scale; x++)
        {
            var c = px[y / scale, x / scale];
            var a = c & 0xFF;
            uint Mix(int shift) => ((((c >> (shift + 8)) & 0xFF) * a) + (((ground >> shift) & 0xFF) * (255 - a))) / 255;
            sheet[top + y, left + x] = (Mix(16) << 24) | (Mix(8) << 16) | (Mix(0) << 8) | 255;
        }
    }
}

uint[,] CoinFace(double cx, double cy, double r) => Shape((x, y) => CoinAt(x, y, cx, cy, r));

static uint CoinAt(int x, int y, double cx, double cy, double r)
{
    double dx = x - cx, dy = y - cy, d = Math.Sqrt(dx * dx + dy * dy);
    if (d > r)
    {
        return 0;
    }
    if (d > r - 1.1 || Math.Abs(dx) / 0.7 + Math.Abs(dy) <= r * 0.42)
    {
        return (0xB87800u << 8) | 255;
    }
    if (dx < -r * 0.2 && dy < -r * 0.2 && dx + dy > -r * 1.05 && dx + dy < -r * 0.75)
    {
        return (0xFFFFFFu << 8) | 255;
    }
    return ((dy < 0 ? 0xFFF88Au : 0xFFC810u) << 8) | 255;
}

uint[,] BeanToCoin() => Shape((x, y) =>
    x is >= 0 and <= 3 && y is >= 6 and <= 9 ? Rgb(0xFFFFFF)
    : (y is 7 or 8 && x is >= 4 and <= 6) || (x is 6 or 7 && Math.Abs(y - 7.5) <= 8 - x) ? Rgb(0xFFFFFF)
    : CoinAt(x, y, 11.5, 7.5, 4.5));

uint[,] Shape(Func<int, int, uint> at)
{
    var px = new uint[side, side];
    for (var y = 0; y < side; y++)
    {
        for (var x = 0; x < side; x++)
        {
            px[y, x] = at(x, y);
        }
    }
    return px;
}

static bool Ring(int x, int y, double outer, double inner)
{
    var d = Math.Sqrt((x - 7.5) * (x - 7.5) + (y - 7.5) * (y - 7.5));
    return d <= outer && d >= inner;
}

static void Fill(uint[,] px, int x0, int y0, int w, int h, uint c)
{
    for (var y = y0; y < y0 + h; y++)
    {
        for (var x = x0; x < x0 + w; x++)
        {
            px[y, x] = c;
        }
    }
}

static uint Darken(uint rgb, double f) =>
    ((uint)(((rgb >> 16) & 0xFF) * f) << 16) | ((uint)(((rgb >> 8) & 0xFF) * f) << 8) | (uint)((rgb & 0xFF) * f);

// ---- PNG (RGBA, 8 bits, no interlace) --------------------------------------------------------
static byte[] Png(uint[,] px)
{
    int h = px.GetLength(0), w = px.GetLength(1);
    var raw = new MemoryStream();
    for (var y = 0; y < h; y++)
    {
        raw.WriteByte(0);
        for (var x = 0; x < w; x++)
        {
            var c = px[y, x];
            raw.Write([(byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c]);
        }
    }
    var z = new MemoryStream();
    using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true))
    {
        zs.Write(raw.ToArray());
    }
    var o = new MemoryStream();
    o.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var ihdr = new byte[13];
    BigEndian(ihdr, 0, (uint)w);
    BigEndian(ihdr, 4, (uint)h);
    ihdr[8] = 8;
    ihdr[9] = 6;
    Chunk(o, "IHDR", ihdr);
    Chunk(o, "IDAT", z.ToArray());
    Chunk(o, "IEND", []);
    return o.ToArray();
}

static void Chunk(Stream o, string type, byte[] data)
{
    var len = new byte[4];
    BigEndian(len, 0, (uint)data.Length);
    o.Write(len);
    var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
    o.Write(body);
    var crc = new byte[4];
    BigEndian(crc, 0, Crc32(body));
    o.Write(crc);
}

static void BigEndian(byte[] b, int at, uint v)
{
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

static uint Crc32(byte[] data)
{
    var crc = 0xFFFFFFFFu;
    foreach (var b in data)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
    }
    return ~crc;
}
