using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>The level editor's tool symbols and joystick, UISprite/Editor/&lt;Name&gt;: white symbols on clear, to sit on the kit's buttons.</summary>
public static class EditorArt
{
    private const string Folder = "UISprite/Editor/";
    private const int Size = 128;

    public static void Write(SpriteWriter w)
    {
        w.Icon(Folder + "Undo", Size, Undo);
        w.Icon(Folder + "Camera", Size, CameraHand);
        w.Icon(Folder + "Save", Size, Save);
        w.Icon(Folder + "Play", Size, Play);
        w.Icon(Folder + "JoyRing", 300, Ring);
        w.Icon(Folder + "JoyKnob", 140, Knob);
        w.Icon(Folder + "GridLines", GridCells * GridCellPixels, GridLines);
        w.Icon(Folder + "Refused", Size, Refused);
        w.Icon(Folder + "PickHint", Size, PickHint);
    }

    /// <summary>Cells across the editor's grid, and pixels a cell in the grid-lines sprite.</summary>
    public const int GridCells = 32;

    public const int GridCellPixels = 16;

    /// <summary>
    /// The editor's grid, laid over the whole map: a faint line along every cell edge and a brighter
    /// dot at every cell corner, so a player sees which cell a tap lands in.
    /// </summary>
    private static void GridLines(SKCanvas c)
    {
        var side = GridCells * GridCellPixels;
        using var line = Ink.Solid(new SKColor(0xB8, 0xC2, 0xFF, 0x30));
        for (var i = 0; i <= GridCells; i++)
        {
            var at = Math.Min(i * GridCellPixels, side - 1);
            c.DrawRect(new SKRect(at, 0, at + 1, side), line);
            c.DrawRect(new SKRect(0, at, side, at + 1), line);
        }
        using var dot = Ink.Solid(new SKColor(0xDD, 0xE4, 0xFF, 0x70));
        for (var x = 0; x <= GridCells; x++)
        {
            for (var y = 0; y <= GridCells; y++)
            {
                var px = Math.Min(x * GridCellPixels, side - 2);
                var py = Math.Min(y * GridCellPixels, side - 2);
                c.DrawRect(new SKRect(px, py, px + 2, py + 2), dot);
            }
        }
    }

    /// <summary>A refused cell: a red frame with a cross, shown a moment where a tap placed nothing.</summary>
    private static void Refused(SKCanvas c)
    {
        using var frame = Ink.Line(Palette.Red.Body, 10);
        c.DrawRoundRect(new SKRect(8, 8, 120, 120), 12, 12, frame);
        using var cross = Ink.Build(p =>
        {
            p.MoveTo(38, 38);
            p.LineTo(90, 90);
            p.MoveTo(90, 38);
            p.LineTo(38, 90);
        });
        Ink.OutlinedStroke(c, cross, Palette.Red.Light, 12, 4);
    }

    /// <summary>The selected-item box before anything is picked: a dashed square with an arrow down to the palette.</summary>
    private static void PickHint(SKCanvas c)
    {
        using var dash = Ink.Line(Ink.Alpha(SKColors.White, 150), 6);
        dash.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
        c.DrawRoundRect(new SKRect(12, 12, 116, 116), 14, 14, dash);
        using var arrow = Ink.Build(p =>
        {
            p.MoveTo(64, 34);
            p.LineTo(64, 88);
            p.MoveTo(44, 70);
            p.LineTo(64, 90);
            p.LineTo(84, 70);
        });
        Ink.OutlinedStroke(c, arrow, SKColors.White, 9, 3);
    }

    private static SKPaint White() => Ink.Solid(SKColors.White);

    private static void Undo(SKCanvas c)
    {
        using var arc = Ink.Build(p =>
        {
            p.MoveTo(40, 58);
            p.ArcTo(new SKRect(30, 30, 106, 106), 200, 250, false);
        });
        Ink.OutlinedStroke(c, arc, SKColors.White, 14);
        using var head = Ink.Poly(new SKPoint(14, 56), new SKPoint(52, 30), new SKPoint(58, 74));
        using var fill = White();
        Ink.Outlined(c, head, fill, 5);
    }

    private static void CameraHand(SKCanvas c)
    {
        // four arrows out of a centre: "move the view"
        using var fill = White();
        foreach (var turn in new[] { 0f, 90f, 180f, 270f })
        {
            c.Save();
            c.RotateDegrees(turn, 64, 64);
            using var arrow = Ink.Poly(new SKPoint(64, 8), new SKPoint(86, 34), new SKPoint(72, 34), new SKPoint(72, 56), new SKPoint(56, 56), new SKPoint(56, 34), new SKPoint(42, 34));
            Ink.Outlined(c, arrow, fill, 5);
            c.Restore();
        }
    }

    private static void Save(SKCanvas c)
    {
        using var body = Ink.Build(p =>
        {
            p.MoveTo(18, 14);
            p.LineTo(94, 14);
            p.LineTo(114, 34);
            p.LineTo(114, 114);
            p.LineTo(18, 114);
            p.Close();
        });
        using var fill = White();
        Ink.Outlined(c, body, fill, 5);
        using var dark = Ink.Solid(Palette.Blue.Edge);
        c.DrawRect(new SKRect(36, 14, 86, 44), dark);
        c.DrawRect(new SKRect(34, 66, 98, 106), dark);
    }

    private static void Play(SKCanvas c)
    {
        using var tri = Ink.Poly(new SKPoint(34, 16), new SKPoint(112, 64), new SKPoint(34, 112));
        using var fill = White();
        Ink.Outlined(c, tri, fill, 6);
    }

    private static void Ring(SKCanvas c)
    {
        using var disc = Ink.Circle(150, 150, 140);
        using var fill = Ink.Solid(Ink.Alpha(Palette.Navy, 140));
        c.DrawPath(disc, fill);
        using var edge = Ink.Line(SKColors.White, 10);
        c.DrawCircle(150, 150, 138, edge);
        using var mark = White();
        foreach (var turn in new[] { 0f, 90f, 180f, 270f })
        {
            c.Save();
            c.RotateDegrees(turn, 150, 150);
            using var tick = Ink.Poly(new SKPoint(150, 22), new SKPoint(168, 44), new SKPoint(132, 44));
            c.DrawPath(tick, mark);
            c.Restore();
        }
    }

    private static void Knob(SKCanvas c) => Ink.GlossyDisc(c, 70, 70, 66, Palette.Blue, 8, 5);
}
