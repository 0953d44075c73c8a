using static VaultRunner.ArtGenerator.Palette;
using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>
/// One band per art edition: a row of objects between two rows of wall blocks, on the battle's dark
/// ground, each tinted as the edition tints it (the game's colours: the Pixel walls pulse in the
/// level's cyan, Ghost keeps the template's cyan untinted, Text holds the build's fixed blue; the
/// pickups flash the prize yellow and the darkened wall colour in Pixel, stay yellow in Text and
/// untinted in Ghost; free power-ups are yellow in every edition).
/// </summary>
internal static class ContactSheet
{
    public static byte[] Draw(IReadOnlyDictionary<string, uint[,]> drawn)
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
        for (var k = 0; k < ObjectArt.PortalLooks; k++)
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
        return Png.Encode(sheet);
    }

    private static uint Scale(uint rgb, double f) => Darken(rgb, f);

    // a tint multiplies each channel, as the game's sprite colour does; none leaves the sprite as drawn
    private static uint[,] Tint(uint[,] px, uint? rgb)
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
    private static uint[,] Fade(uint[,] px, double f)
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

    private static uint[,] Over(uint[,] below, uint[,] above)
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
    private static uint[,] Rotate(uint[,] px, int quarters)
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

    private static void Blit(uint[,] sheet, uint[,]? px, int left, int top, int scale, uint ground)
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
}
