using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// City mode's pictures, UISprite/City/: the stand-in head of a province row (shown until the
/// province's own picture arrives, or when none does) and the province emblem of the city window
/// and its result window: a banner on a pole over a glossy disc.
/// </summary>
public static class CityArt
{
    private const string Folder = "UISprite/City/";

    public static void Write(SpriteWriter w)
    {
        w.Icon(Folder + "ProvinceHead", 128, c =>
        {
            Ink.GlossyBox(c, new SKRect(4, 4, 124, 124), 18, Palette.Slate, 6);
            Banner(c, 64, 62, 0.62f, SKColors.White, Palette.Slate.Body);
        });
        w.Icon(Folder + "Emblem", 256, c =>
        {
            Ink.GlossyDisc(c, 128, 128, 124, Palette.Gold, 12, 6);
            Banner(c, 128, 124, 1.15f, Palette.Teal.Body, SKColors.White);
        });
    }

    /// <summary>A pole with a forked banner and a star on it, centred near (cx, cy), <paramref name="s"/> times 100 pixels high.</summary>
    private static void Banner(SKCanvas c, float cx, float cy, float s, SKColor cloth, SKColor star)
    {
        float X(float x) => cx + x * s;
        float Y(float y) => cy + y * s;
        using (var pole = Ink.Round(new SKRect(X(-38), Y(-56), X(-28), Y(60)), 4 * s))
        using (var wood = Ink.Solid(new SKColor(0xFF, 0xE0, 0xB0)))
        {
            Ink.Outlined(c, pole, wood, 4);
        }
        using (var knob = Ink.Circle(X(-33), Y(-58), 9 * s))
        using (var gold = Ink.Solid(Palette.Gold.Body))
        {
            Ink.Outlined(c, knob, gold, 4);
        }
        using (var flag = Ink.Build(p =>
        {
            p.MoveTo(X(-28), Y(-48));
            p.CubicTo(X(0), Y(-62), X(20), Y(-34), X(48), Y(-46));
            p.LineTo(X(34), Y(-18));
            p.LineTo(X(48), Y(10));
            p.CubicTo(X(20), Y(22), X(0), Y(-6), X(-28), Y(8));
            p.Close();
        }))
        using (var fill = Ink.Solid(cloth))
        {
            Ink.Outlined(c, flag, fill, 4);
        }
        using var mark = Ink.Star(X(6), Y(-20), 16 * s, 7 * s);
        using var paint = Ink.Solid(star);
        c.DrawPath(mark, paint);
        using var ground = Ink.Round(new SKRect(X(-58), Y(56), X(-8), Y(66)), 5 * s);
        using var grass = Ink.Solid(Palette.Green.Body);
        Ink.Outlined(c, ground, grass, 4);
    }
}
