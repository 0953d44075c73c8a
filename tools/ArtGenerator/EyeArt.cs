using static VaultRunner.ArtGenerator.Palette;
using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>The tracking eye in each art edition's look, asleep and chasing.</summary>
internal static class EyeArt
{
    public static void Write(SpriteFolder art)
    {
        // the tracking eye of the Pixel look, drawn in greys that the game tints the danger red (white
        // turns red, the greys darker reds, the near-black stays dark), so it is the shape that tells it:
        // an almond with pointed corners and lashes, never round like a portal's ring nor barred like a
        // ladder. Asleep its lids are shut, the almond a solid bright lid with the seam low across it
        // and the lashes hanging from the seam; chasing it is wide open, the lashes above it, the whole
        // iris and pupil showing with a glint
        const uint eyeWhite = 0xFFFFFF, eyeIris = 0x6E6E6E, eyeDark = 0x101426;
        // the almond: half its height at each column, 5 in the middle (6 for the shut lids, which
        // have no lashes above them) down to less than a pixel at the corners
        double EyeHalfHeight(int x, double middle = 5) => middle * (1 - ((x - 7.5) / 8.2) * ((x - 7.5) / 8.2));
        bool InAlmond(int x, int y, double middle = 5) => x is >= 0 and < side && Math.Abs(y - 7.5) <= EyeHalfHeight(x, middle);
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
        // asleep: the lids shut, as bright as the open eye's white and as wide as the cell, so a
        // sleeping eye reads at a glance as the hazard it is; the seam where they meet curves low
        // across the almond, lowest in the middle, and three short lashes hang from it, the outer two
        // leaning out (dark on the lid, bright where they pass below it)
        const double shutMiddle = 6;
        int SeamRow(int x) => (int)Math.Round(9.4 + 1.8 * (1 - ((x - 7.5) / 7.5) * ((x - 7.5) / 7.5)));
        bool SleepLash(int x, int y) => (x, y) == (4, SeamRow(4) + 1) || (x, y) == (3, SeamRow(4) + 2)
            || (x is 7 or 8 && y == SeamRow(x) + 1)
            || (x, y) == (11, SeamRow(11) + 1) || (x, y) == (12, SeamRow(11) + 2);
        uint SleepingEye(int x, int y) => InAlmond(x, y, shutMiddle)
            ? (y == SeamRow(x) || SleepLash(x, y) ? Rgb(eyeDark) : Rgb(eyeWhite))
            : SleepLash(x, y) ? Rgb(eyeWhite) : 0;
        art.Save("Eye", Shape(SleepingEye));
        art.Save("EyeAct", Shape((x, y) => Ring(x, y, 2.5, 1.5) ? Rgb(0xFF0013, 160) : 0));
        art.Save("EyeOpen", Shape(OpenEye));
        // the eye of the Text look: an eye written in strokes, as a letter is: the two lids meeting in
        // points at the cell's sides, a round iris between them with a dark hole for its pupil, and three
        // lashes, in the danger red, each stroke rimmed dark so it reads on the map and on the palette's
        // light entries. Its open almond keeps it apart from the Pixel eye's filled one, its width and
        // lashes from a portal's ring; the game tints it red, pure red once it chases
        art.Save("EyeText", TextEye());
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
        art.Save("EyeGhost", Grid(GhostFace(".cWWWWWWWWWWWWc.", ".cWkkkWWWWkkkWc."), ghostColours));
        art.Save("EyeGhostOpen", Grid(GhostFace(".cWWEEWWWWEEWWc.", ".cWWEEWWWWEEWWc."), ghostColours));
    }
}
