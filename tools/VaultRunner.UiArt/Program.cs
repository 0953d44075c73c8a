// Draws the UI sprites into assets/Resources/UISprite of the repository given as the first argument
// (default: the current folder). Each set below writes its own sprites; "--sheet file.png" also writes
// a contact sheet of everything drawn, to look at (not committed).
using VaultRunner.UiArt;

var sheet = args.SkipWhile(a => a != "--sheet").Skip(1).FirstOrDefault();
var root = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--sheet")).FirstOrDefault() ?? Directory.GetCurrentDirectory();
var writer = new SpriteWriter(root);

void Run(string set, Action<SpriteWriter> draw)
{
    var (sprites, pictures) = (writer.Written.Count, writer.Pictures.Count);
    draw(writer);
    (sprites, pictures) = (writer.Written.Count - sprites, writer.Pictures.Count - pictures);
    Console.WriteLine(pictures == 0 ? $"{set}: {sprites} sprites ({sprites * 2} files)" : $"{set}: {pictures} pictures");
}

Run("common kit", KitArt.Write);
Run("icons", IconArt.Write);
Run("upgrade icons", AttributeArt.Write);
Run("skin icons", SkinIconArt.Write);
Run("tab icons", TabArt.Write);
Run("mode buttons", ModeArt.Write);
Run("lucky wheel", WheelArt.Write);
Run("editor", EditorArt.Write);
Run("community browser", CommunityArt.Write);
Run("community popups", PopupArt.Write);
Run("city mode", CityArt.Write);
Run("province pictures", ProvinceArt.Write);

if (sheet is not null)
{
    ContactSheet.Write(writer, sheet);
    Console.WriteLine($"contact sheet: {sheet}");
}
