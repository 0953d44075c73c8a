/*
 * Draws four square pictures and hands them to the sprite writer by name. Write pairs a path with
 * a side in pixels and a drawing method that receives a canvas. The methods use fixed coordinates
 * for that side, 256 for the maze and 128 for the others, so side and drawing must change
 * together. They share no state, and later shapes paint over earlier ones.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// The community browser's pictures, UISprite/Community/&lt;Name&gt;: the like mark, the search
/// glass, the picture a map row shows until its thumbnail arrives, and the stand-in avatar.
/// </summary>
public static class CommunityArt
{
    private const string Folder = "UISprite/Community/";

    public static void Write(SpriteWriter w)
    {
        w.Icon(Folder + "Like", 128, Like);
        w.Icon(Folder + "Search", 128, Search);
        w.Icon(Folder + "MapBlank", 256, MapBlank);
        w.Icon(Folder + "Head", 128, Head);
    }

    private static void Like(SKCanvas c)
    {
        // Runs from the bottom tip up the left lobe to the notch at (64, 36); the right half
        // mirrors it about x = 64, so control x 20 pairs with 108.
        using var heart = Ink.Build(p =>
        {
            p.MoveTo(64, 112);
            p.CubicTo(20, 84, 6, 58, 14, 38);
            p.CubicTo(22, 16, 52, 12, 64, 36);
            p.CubicTo(76, 12, 106, 16, 114, 38);
            p.CubicTo(122, 58, 108, 84, 64, 112);
            p.Close();
        });
        using var fill = Ink.Vertical(Palette.Pink.Light, Palette.Red.Body, 14, 112);
        Ink.Outlined(c, heart, fill, 6);
        Ink.Highlight(c, 38, 40, 12, 8);
    }

    private static void Search(SKCanvas c)
    {
        using var handle = Ink.Build(p =>
        {
            p.MoveTo(78, 78);
            p.LineTo(112, 112);
        });
        // Drawn before the ring, which covers the handle's inner end: (78, 78) lies about 34 from
        // (54, 54), right on the ring's radius.
        Ink.OutlinedStroke(c, handle, SKColors.White, 18);
        // The dark ring is 22 wide and the white one over it 12, so 5 pixels of outline show on
        // both sides.
        using var ring = Ink.Line(Palette.Outline, 22);
        c.DrawCircle(54, 54, 34, ring);
        using var glass = Ink.Line(SKColors.White, 12);
        c.DrawCircle(54, 54, 34, glass);
        using var shine = Ink.Solid(Ink.Alpha(Palette.Cyan, 110));
        c.DrawCircle(54, 54, 26, shine);
    }

    /// <summary>A small maze plan on the navy ground: walls in the slate blue, a start and an end.</summary>
    private static void MapBlank(SKCanvas c)
    {
        using var ground = Ink.Solid(Palette.Navy);
        c.DrawRoundRect(new SKRect(0, 0, 256, 256), 24, 24, ground);
        // Eight rows of eight: 8 x 28 plus a 16 margin at both ends fills the 256 square. A dot
        // matches no case, so bare ground shows there.
        string[] plan =
        [
            "########",
            "#S.....#",
            "#.####.#",
            "#.#..#.#",
            "#.#.##.#",
            "#...#..#",
            "###...E#",
            "########",
        ];
        const float cell = 28, origin = 16;
        using var wall = Ink.Solid(Palette.Slate.Body);
        using var start = Ink.Solid(Palette.Cyan);
        using var end = Ink.Solid(Palette.Yellow);
        for (var y = 0; y < plan.Length; y++)
        {
            for (var x = 0; x < plan[y].Length; x++)
            {
                var r = new SKRect(origin + x * cell + 2, origin + y * cell + 2, origin + (x + 1) * cell - 2, origin + (y + 1) * cell - 2);
                switch (plan[y][x])
                {
                    case '#':
                        c.DrawRoundRect(r, 5, 5, wall);
                        break;
                    case 'S':
                        c.DrawCircle(r.MidX, r.MidY, cell / 2 - 5, start);
                        break;
                    case 'E':
                        // C# bars a using declaration directly in a switch section, hence the
                        // block form.
                        using (var star = Ink.Star(r.MidX, r.MidY, cell / 2 - 2, cell / 4 - 1))
                        {
                            c.DrawPath(star, end);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>A head and shoulders in light slate on a dark disc.</summary>
    private static void Head(SKCanvas c)
    {
        using var disc = Ink.Solid(Palette.Slate.Edge);
        c.DrawCircle(64, 64, 62, disc);
        using var figure = Ink.Solid(Palette.Slate.Light);
        // The head ends at y 74 and the shoulders peak at 78, so a strip of dark disc parts them.
        c.DrawCircle(64, 50, 24, figure);
        using var body = Ink.Build(p =>
        {
            p.MoveTo(22, 112);
            p.CubicTo(26, 84, 44, 78, 64, 78);
            p.CubicTo(84, 78, 102, 84, 106, 112);
            p.Close();
        });
        c.DrawPath(body, figure);
    }
}
