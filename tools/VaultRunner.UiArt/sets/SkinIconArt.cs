using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// Shop previews UISprite/SkinIcon/Squ_cha00..14: each hero skin's in-game sprite
/// (InGameSprite/CharacterNN, 16 x 16) blown up six times with hard pixels onto a rounded square.
/// </summary>
public static class SkinIconArt
{
    public const int Skins = 15;

    private const int Size = 128;
    private const int Scale = 6;

    public static void Write(SpriteWriter w)
    {
        for (var skin = 0; skin < Skins; skin++)
        {
            using var hero = w.Read($"InGameSprite/Character{skin:00}");
            using var image = SKImage.FromBitmap(hero);
            w.Icon($"UISprite/SkinIcon/Squ_cha{skin:00}", Size, c => Preview(c, image));
        }
    }

    private static void Preview(SKCanvas c, SKImage hero)
    {
        KitArt.Panel(c, Size, Size, new SKColor(0x7C, 0x89, 0xE4), new SKColor(0x1D, 0x23, 0x50), radius: 26, rim: 5, innerLine: false);
        using (var glow = Ink.Radial(new SKPoint(64, 60), 54, new SKColor(0x5A, 0x68, 0xC8, 200), new SKColor(0x1D, 0x23, 0x50, 0)))
        {
            c.DrawCircle(64, 60, 54, glow);
        }
        using (var shadow = Ink.Solid(Ink.Alpha(Palette.Navy, 150)))
        {
            c.DrawOval(new SKRect(30, 102, 98, 114), shadow);
        }
        var side = hero.Width * Scale;
        var x = (Size - side) / 2f;
        var y = (Size - side) / 2f - 2;
        c.DrawImage(hero, new SKRect(0, 0, hero.Width, hero.Height), new SKRect(x, y, x + side, y + hero.Height * Scale), new SKSamplingOptions(SKFilterMode.Nearest));
    }
}
