/*
 * Gathers sprite paths from three sources, the picture folder, the layout files and the two kit
 * lists below, and turns them into one test case per distinct path. Each path is relative to the
 * resources folder, with forward slashes and no extension, which lets the sources be merged and
 * lets the tests append the picture or sidecar extension. The nine-slice list also feeds a second
 * test that measures borders. A sprite newly named by a layout is therefore covered without an
 * edit here.
 */
using System.Text.RegularExpressions;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// The UI sprites as shipped: every picture under UISprite, every one a layout names and every one of
/// the common kit the windows are built from exists and loads with its sidecar, and the stretched
/// kit pieces keep a centre between their borders.
/// </summary>
public partial class UiSpriteAssetTests
{
    /// <summary>The kit every window may name; nine-slice pieces carry a border.</summary>
    private static readonly string[] slicedKit =
    [
        "Common/Panel", "Common/PanelLight", "Common/PanelDark", "Common/ButtonGreen", "Common/ButtonYellow", "Common/ButtonBlue",
        "Common/ButtonRed", "Common/ButtonGrey", "Common/Tab", "Common/TabSelected", "Common/ProgressBg", "Common/ProgressFill",
    ];

    /// <summary>
    /// These pieces must exist and load, but no border is asked of them. The ranges at the end
    /// expand to Squ_cha00 to Squ_cha14 and Skill0 to Skill2.
    /// </summary>
    private static readonly string[] kit =
    [
        "Common/Close", "Common/Back", "Common/RedPoint", "Common/Lock", "Common/Video", "Common/Check", "Common/CheckBox",
        "Common/Arrow", "Common/Plus", "Common/Minus", "Common/Light", "Common/Hand", "Common/NewTag", "Common/Bubble",
        "Common/Pointer", "Common/Shine",
        "ResIcon/CoinIcon", "ResIcon/EnergyIconB", "ResIcon/ChipIcon", "ResIcon/TryIcon", "ResIcon/FlowerIcon", "ResIcon/StarIcon",
        "ResIcon/StarEmpty", "ResIcon/KeyIcon", "ResIcon/BoxClosed", "ResIcon/BoxOpen",
        "SkillIcon/DashIcon", "SkillIcon/MagnetIcon", "SkillIcon/ShieldIcon", "SkillIcon/FrozenIcon", "SkillIcon/BeanToCoinIcon",
        "SkillIcon/PlusIcon", "SkillIcon/ReviveIcon",
        "Tab/SkinOn", "Tab/SkinOff", "Tab/UpgradeOn", "Tab/UpgradeOff", "Tab/LevelOn", "Tab/LevelOff", "Tab/ChallengeOn", "Tab/ChallengeOff",
        "Mode/Special", "Mode/City", "Mode/Community", "Mode/Editor", "Mode/Wheel", "Mode/Settings",
        .. Enumerable.Range(0, 15).Select(i => $"SkinIcon/Squ_cha{i:00}"),
        .. Enumerable.Range(0, 3).Select(i => $"AttributeIcon/Skill{i}"),
    ];

    private static string Resources => RepoPaths.Resources;

    /// <summary>
    /// Group 1 captures the path inside the quotes, UISprite/ prefix included; assets with another
    /// prefix do not match.
    /// </summary>
    [GeneratedRegex("\"asset\"\\s*:\\s*\"(UISprite/[^\"]+)\"")]
    private static partial Regex SpriteReference();

    public static TheoryData<string> Sprites()
    {
        // Brings a file to the form the layouts use, for example UISprite\Common\Close.png to
        // UISprite/Common/Close; otherwise Distinct would keep the same sprite twice.
        var onDisk = Directory.EnumerateFiles(Path.Combine(Resources, "UISprite"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Resources, f), null).Replace('\\', '/'));
        var named = Directory.EnumerateFiles(Path.Combine(Resources, "UI"), "*.prefab.json", SearchOption.AllDirectories)
            .SelectMany(f => SpriteReference().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value));
        var promised = slicedKit.Concat(kit).Select(p => "UISprite/" + p);
        // Ordinal order keeps the list of cases the same whatever the machine's culture or file
        // order.
        return new(onDisk.Concat(named).Concat(promised).Distinct().Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> Sliced() => new(slicedKit.Select(p => "UISprite/" + p));

    [Theory]
    [MemberData(nameof(Sprites))]
    public void TheSpriteExistsAndLoadsWithItsSidecar(string path)
    {
        // Collects what the loader complains about: a sprite that loads but causes a report still
        // fails.
        var reports = new List<string>();
        var sprite = SpriteLoader.LoadFile(Path.Combine(Resources, path) + ".png", reports.Add);
        Assert.True(sprite is not null, $"{path}.png is missing or cannot be decoded");
        Assert.Empty(reports);
        Assert.True(File.Exists(Path.Combine(Resources, path) + SpriteLoader.SidecarExtension), $"{path} has no sidecar");
    }

    [Theory]
    [MemberData(nameof(Sliced))]
    public void ANineSlicePieceKeepsACentreBetweenItsBorders(string path)
    {
        var sprite = SpriteLoader.LoadFile(Path.Combine(Resources, path) + ".png")!;
        var b = sprite.Border;
        Assert.True(sprite.HasBorder, $"{path} has no border");
        // X + Z are the borders across and Y + W those along the height. With borders of 20 and 20
        // on a width of 64 the sum is 40 and 24 remain; the upper limit of width - 1 leaves at
        // least one pixel of centre.
        Assert.InRange(b.X + b.Z, 1, sprite.Rect.Width - 1);
        Assert.InRange(b.Y + b.W, 1, sprite.Rect.Height - 1);
    }
}
