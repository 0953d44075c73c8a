// Writes the battle's pixel art as PNG files with their sprite sidecars into assets/Resources/InGameSprite.
// Run from the repository root: dotnet run tools/ArtGenerator/GenerateArt.cs
// Every sprite is a 16 x 16 pixel grid (one level cell at 8 pixels per world unit, the pixel-perfect
// view's scale), either written out below with a palette or drawn by small shape rules; a run
// always writes the same bytes.

using System.IO.Compression;

var folder = Path.Combine(args.Length > 0 ? args[0] : Directory.GetCurrentDirectory(), "assets", "Resources", "InGameSprite");
Directory.CreateDirectory(folder);

const int side = 16;
var written = 0;

void Save(string name, uint[,] px) => SaveAt(name, px, 8);

// a name may hold a folder ("ArrowTrapTex00/ArrowTrap_0"): a sprite set loaded as a whole, in name order
void SaveAt(string name, uint[,] px, int pixelsPerUnit)
{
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

// the spawn door: an arch in violet with a bright frame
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
    .vVpppppppyppVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vVppppppppppVv.
    .vvvvvvvvvvvvvv.
    ................
    """, new() { ['v'] = Rgb(0x7A2BD9), ['V'] = Rgb(0xC27CFF), ['p'] = Rgb(0x2A0F4C), ['y'] = Rgb(0xFFF000) }));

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
    """, new() { ['v'] = Rgb(0x7A2BD9), ['V'] = Rgb(0xC27CFF) }));

// the end point: a golden portal ring with a light centre
Save("EndPoint", Grid("""
    ................
    .....YYYYYY.....
    ...YYyyyyyyYY...
    ..YyyYYYYYYyyY..
    ..YyY......YyY..
    .YyY...ww...YyY.
    .YyY..wwww..YyY.
    .YyY.wwWWww.YyY.
    .YyY.wwWWww.YyY.
    .YyY..wwww..YyY.
    .YyY...ww...YyY.
    ..YyY......YyY..
    ..YyyYYYYYYyyY..
    ...YYyyyyyyYY...
    .....YYYYYY.....
    ................
    """, new() { ['Y'] = Rgb(0xFFF000), ['y'] = Rgb(0xC9A400), ['w'] = Rgb(0xFFF9B0), ['W'] = Rgb(0xFFFFFF) }));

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

Save("Coin", Grid("""
    ................
    ................
    ................
    .....oooooo.....
    ....oYYYYYYo....
    ...oYYyyyyYYo...
    ...oYyYYYYyYo...
    ...oYyYWWYyYo...
    ...oYyYWWYyYo...
    ...oYyYYYYyYo...
    ...oYYyyyyYYo...
    ....oYYYYYYo....
    .....oooooo.....
    ................
    ................
    ................
    """, new() { ['o'] = Rgb(0xB07A00), ['Y'] = Rgb(0xFFD400), ['y'] = Rgb(0xE0A800), ['W'] = Rgb(0xFFFFFF) }));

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
Save("Portal", Shape((x, y) => Ring(x, y, 6.5, 4.5) ? Rgb(0xFF3BFF) : Ring(x, y, 3.5, 2) ? Rgb(0x7A2BD9) : 0));
Save("Spring", Shape((x, y) => y is 13 or 14 && x is > 1 and < 14 ? Rgb(0x9AA8AC) : y is > 3 and < 13 && (x == 3 + (y % 2) * 9 || (y % 2 == 0 && x is > 3 and < 12)) ? Rgb(0x2BE07A) : 0));
Save("Shield", Shape((x, y) => y >= 2 && y <= 14 && Math.Abs(x - 7.5) <= (y < 9 ? 6 : 6 - (y - 8)) ? (Math.Abs(x - 7.5) < 2 ? Rgb(0xFFFFFF) : Rgb(0x4AD8FF)) : 0));
Save("Magnet", Shape((x, y) => (x is 3 or 4 or 11 or 12 && y is > 2 and < 12) || (y is 11 or 12 && x is > 2 and < 13) ? (y < 6 ? Rgb(0xFFFFFF) : Rgb(0xFF3B3B)) : 0));
Save("Bean2Coin", Shape((x, y) => Ring(x, y, 6, 0) ? (x < 8 ? Rgb(0xFFF000) : Rgb(0xFFD400)) : 0));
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
Save("Eye", Shape((x, y) => Ring(x, y, 2, 0) ? Rgb(0x101426) : Ring(x, y, 3.5, 0) ? Rgb(0xFF0013) : Ring(x, y, 6.5, 0) ? Rgb(0xFFFFFF) : Ring(x, y, 7.5, 0) ? Rgb(0xFF0013) : 0));
Save("EyeAct", Shape((x, y) => Ring(x, y, 2.5, 1.5) ? Rgb(0xFF0013, 160) : 0));
Save("EyeOpen", Shape((x, y) => Ring(x, y, 3.5, 0) ? Rgb(0x101426) : Ring(x, y, 4.5, 0) ? Rgb(0xFFFFFF) : Ring(x, y, 7, 0) ? Rgb(0xFF0013)
    : Ring(x, y, 7.5, 0) && (x + y) % 2 == 0 ? Rgb(0xFFFFFF) : 0));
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
// the push blocks: Pi a teal block with a bar and two legs, Shi a violet block with a cross, Po both colours halved with a white rim
Save("Pi", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? ((y is 4 or 5 && x is > 2 and < 13) || (x is 5 or 10 && y is > 4 and < 13) ? Rgb(0xFFFFFF) : Rgb(0x1FB5A8)) : 0));
Save("Shi", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? ((y is 7 or 8 && x is > 2 and < 13) || (x is 7 or 8 && y is > 2 and < 13) ? Rgb(0xFFFFFF) : Rgb(0x8A3BD9)) : 0));
Save("Po", Shape((x, y) => x is > 0 and < 15 && y is > 0 and < 15 ? (x is 1 or 14 || y is 1 or 14 ? Rgb(0xFFFFFF) : x + y < 15 ? Rgb(0x1FB5A8) : Rgb(0x8A3BD9)) : 0));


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
SaveUi("Battle/Star", Shape((x, y) => Star(x, y) ? Rgb(0xFFFFFF) : 0));
SaveUi("ResIcon/CoinIcon", Shape((x, y) => Ring(x, y, 7, 5.5) ? Rgb(0xC9A400) : Ring(x, y, 5.5, 0) ? ((x is 7 or 8) && y is > 3 and < 12 ? Rgb(0xC9A400) : Rgb(0xFFF000)) : 0));
SaveUi("Battle/Setting", Shape((x, y) => Ring(x, y, 2, 0) ? 0 : Ring(x, y, 5, 0) || (Ring(x, y, 7.3, 0) && ((x is 6 or 7 or 8 or 9) || (y is 6 or 7 or 8 or 9) || Math.Abs(x - y) < 2 || Math.Abs(x + y - 15) < 2)) ? Rgb(0xFFFFFF) : 0));
SaveUi("Battle/Give-up", Shape((x, y) => Math.Abs(x - y) < 2 && x is > 2 and < 13 || Math.Abs(x + y - 15) < 2 && x is > 2 and < 13 ? Rgb(0xFFFFFF) : 0));
SaveUi("Battle/BuffBg", Shape((x, y) => Ring(x, y, 7.5, 6.5) ? Rgb(0xFFFFFF) : Ring(x, y, 6.5, 0) ? Rgb(0x101426, 200) : 0));
SaveUi("SkillIcon/ShieldIcon", Shape((x, y) => y >= 2 && y <= 14 && Math.Abs(x - 7.5) <= (y < 9 ? 6 : 6 - (y - 8)) ? (Math.Abs(x - 7.5) < 2 ? Rgb(0xFFFFFF) : Rgb(0x4AD8FF)) : 0));
SaveUi("SkillIcon/MagnetIcon", Shape((x, y) => (x is 3 or 4 or 11 or 12 && y is > 2 and < 12) || (y is 11 or 12 && x is > 2 and < 13) ? (y < 6 ? Rgb(0xFFFFFF) : Rgb(0xFF3B3B)) : 0));
SaveUi("SkillIcon/BeanToCoinIcon", Shape((x, y) => Ring(x, y, 6.5, 0) ? (x < 8 ? Rgb(0xFFF000) : Rgb(0xFFD400)) : 0));
SaveUi("SkillIcon/DashIcon", Shape((x, y) => Math.Abs(y - 7.5) <= 7 - Math.Abs(x - 7.5) && x > 4 || (y is 7 or 8 && x < 8) ? Rgb(0x00FFD3) : 0));
SaveUi("SkillIcon/FrozenIcon", Shape((x, y) => (x is 7 or 8 || y is 7 or 8 || Math.Abs(x - y) < 1 || Math.Abs(x + y - 15) < 1) && Ring(x, y, 7, 0) ? Rgb(0xBDF4FF) : 0));

Console.WriteLine($"{written} sprites written to {folder}");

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
