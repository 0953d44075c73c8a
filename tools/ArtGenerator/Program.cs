// Writes the battle's pixel art as PNG files with their sprite sidecars into assets/Resources/InGameSprite.
// Run from the repository root: dotnet run --project tools/ArtGenerator [-- REPO_ROOT] [--sheet FILE.png]
// (--sheet also writes a contact sheet of the objects' looks as each art edition shows them, not committed).
// Every sprite is a 16 x 16 pixel grid (one level cell at 8 pixels per world unit, the pixel-perfect
// view's scale), either written out with a palette or drawn by small shape rules; a run always
// writes the same bytes.
using VaultRunner.ArtGenerator;

var sheetAt = Array.IndexOf(args, "--sheet");
var sheetFile = sheetAt >= 0 && sheetAt + 1 < args.Length ? args[sheetAt + 1] : null;
var rootArgs = args.Where((_, i) => sheetAt < 0 || (i != sheetAt && i != sheetAt + 1)).ToArray();
var folder = Path.Combine(rootArgs.Length > 0 ? rootArgs[0] : Directory.GetCurrentDirectory(), "assets", "Resources", "InGameSprite");
var art = new SpriteFolder(folder);

LevelArt.Write(art);
HeroArt.Write(art);
ObjectArt.Write(art);
EyeArt.Write(art);
HudArt.Write(art);

Console.WriteLine($"{art.Written} sprites written to {folder}");
if (sheetFile is not null)
{
    File.WriteAllBytes(sheetFile, ContactSheet.Draw(art.Drawn));
    Console.WriteLine($"contact sheet written to {sheetFile}");
}
