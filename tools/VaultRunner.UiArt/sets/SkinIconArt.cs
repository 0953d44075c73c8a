using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// Shop previews UISprite/SkinIcon/Squ_cha00..14: each hero skin's in-game sprite
/// (InGameSprite/CharacterNN, 16 x 16) blown up six times with hard pixels on a clear background.
/// The shop and the level start tint some previews black or white by multiplying their colour, so
/// the picture is the hero alone: a black tint leaves the hero's silhouette, not a black square.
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
        var side = hero.Width * Scale;
        var x = (Size - side) / 2f;
        var y = (Size - side) / 2f - 2;
        c.DrawImage(hero, new SKRect(0, 0, hero.Width, hero.Height), new SKRect(x, y, x + side, y + hero.Height * Scale), new SKSamplingOptions(SKFilterMode.Nearest));
    }
}
