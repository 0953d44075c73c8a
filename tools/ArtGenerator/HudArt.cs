using static VaultRunner.ArtGenerator.Palette;
using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>The battle HUD's icons, drawn by the same shape rules, for the UI (images stretch them to their boxes).</summary>
internal static class HudArt
{
    public static void Write(SpriteFolder art)
    {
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
        art.SaveUi("Battle/Star", Shape((x, y) => !Star(x, y) ? 0 : StarRim(x, y) ? Rgb(0xB8862E) : Rgb(0xFFFFFF)));
        art.SaveUi("Battle/Setting", Shape((x, y) => Ring(x, y, 2, 0) ? 0 : Ring(x, y, 5, 0) || (Ring(x, y, 7.3, 0) && ((x is 6 or 7 or 8 or 9) || (y is 6 or 7 or 8 or 9) || Math.Abs(x - y) < 2 || Math.Abs(x + y - 15) < 2)) ? Rgb(0xFFFFFF) : 0));
        art.SaveUi("Battle/Give-up", Shape((x, y) => Math.Abs(x - y) < 2 && x is > 2 and < 13 || Math.Abs(x + y - 15) < 2 && x is > 2 and < 13 ? Rgb(0xFFFFFF) : 0));
        art.SaveUi("Battle/BuffBg", Shape((x, y) => Ring(x, y, 7.5, 6.5) ? Rgb(0xFFFFFF) : Ring(x, y, 6.5, 0) ? Rgb(0x101426, 200) : 0));
        art.SaveUi("SkillIcon/ShieldIcon", ObjectArt.ShieldLook());
        art.SaveUi("SkillIcon/MagnetIcon", ObjectArt.MagnetLook());
        art.SaveUi("SkillIcon/BeanToCoinIcon", ObjectArt.BeanToCoin());
        art.SaveUi("SkillIcon/DashIcon", Shape((x, y) => Math.Abs(y - 7.5) <= 7 - Math.Abs(x - 7.5) && x > 4 || (y is 7 or 8 && x < 8) ? Rgb(0x00FFD3) : 0));
        art.SaveUi("SkillIcon/FrozenIcon", Shape((x, y) => (x is 7 or 8 || y is 7 or 8 || Math.Abs(x - y) < 1 || Math.Abs(x + y - 15) < 1) && Ring(x, y, 7, 0) ? Rgb(0xBDF4FF) : 0));
    }
}
