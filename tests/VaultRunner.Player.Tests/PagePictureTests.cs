using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page draws each frame from its draw list as the engine's own renderer draws the same frame,
/// within <see cref="PagePicture"/>'s tolerance: the home window's tabs, the wheel, the community
/// browser, the editor, and a level mid-dash, its result and the lucky box in each art edition.
/// </summary>
public class PagePictureTests
{
    private sealed class Checks(InPage play)
    {
        private readonly List<string> seen = new();

        /// <summary>The frames compared so far, in order, with their figures and call kinds.</summary>
        public List<(string Name, PagePicture.Comparison Comparison)> Frames { get; } = new();

        public async Task Check(string name)
        {
            var c = await PagePicture.CompareAsync(play, name);
            seen.Add($"{name}: {c}");
            Frames.Add((name, c));
            // the figures beside the pictures, for the reader of the screens
            await File.WriteAllLinesAsync(Path.Combine(play.ShotsFolder, "comparison.txt"), seen);
            await File.WriteAllTextAsync(Path.Combine(play.ShotsFolder, "call-kinds.txt"), KindsTable());
            Assert.True(c.Alike, string.Join("; ", seen));
        }

        /// <summary>Which kinds of call each compared frame holds: a row a kind, a column a frame.</summary>
        public string KindsTable()
        {
            var width = PagePicture.AllKinds.Max(k => k.Length);
            var lines = new List<string>
            {
                "| " + "call kind".PadRight(width) + " | " + string.Join(" | ", Frames.Select(f => f.Name)) + " |",
                "|" + new string('-', width + 2) + "|" + string.Join("|", Frames.Select(f => new string('-', f.Name.Length + 2))) + "|",
            };
            foreach (var kind in PagePicture.AllKinds)
            {
                lines.Add("| " + kind.PadRight(width) + " | " + string.Join(" | ", Frames.Select(f => (f.Comparison.Kinds.Contains(kind) ? "x" : "").PadRight(f.Name.Length))) + " |");
            }
            return string.Join(Environment.NewLine, lines) + Environment.NewLine;
        }
    }

    /// <summary>
    /// Holds the page's picture at the first frame of a dash that draws the hero's trail: the hero
    /// on its way and two of the trail's points behind it (a hero that has none: a unit into the dash).
    /// </summary>
    private sealed class DashWatch : Behaviour
    {
        public GameSession? session;
        private Vector3? start;

        protected override void Update()
        {
            if (BattleObjManager.Instance.heroCtr is not { } hero)
            {
                return;
            }
            start ??= hero.Transform.Position;
            // what the last frame drew: this frame's late update has not added its point yet
            var trails = hero.SceneObject.GetComponentsInChildren<TrailRenderer>();
            var drawn = trails.Count > 0 ? trails.Any(t => t.Points.Count >= 2) : Vector3.Distance(start.Value, hero.Transform.Position) > 1;
            if (hero.MoveDir != Vector3.Zero && drawn)
            {
                // the frame before this one was recorded mid-dash; none is recorded from now on
                session!.FramesHeld = true;
                Destroy(SceneObject);
            }
        }
    }

    [ChromiumFact]
    public async Task TheHomeWindowsTabsTheWheelTheCommunityBrowserAndTheEditor()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(TheHomeWindowsTabsTheWheelTheCommunityBrowserAndTheEditor)));
        var checks = new Checks(play);
        await play.Until(() => !HomeShieldUp(), "the home window settled");
        await checks.Check("home-levels");
        // the level tab greyed through a material, as disabled widgets are
        await play.Read(() => Grey(Opened(WindowName.BattleWindow)!.transform!, 0));
        await checks.Check("home-levels-greyed");
        await play.Read(() => Grey(Opened(WindowName.BattleWindow)!.transform!, 1));
        foreach (var (button, window) in new[] { ("Btn-ToSkin", WindowName.SkinWindow), ("Btn-ToUpgrade", WindowName.UpgradeWindow), ("Btn-ToInfinite", WindowName.ChallengeWindow) })
        {
            await play.TapUntil(() => Shown(window) && !HomeShieldUp(), window.ToString(), WindowName.StickWindow, button);
            await checks.Check("home-" + window);
        }
        await play.TapUntil(() => Shown(WindowName.BattleWindow) && !HomeShieldUp(), "the level tab", WindowName.StickWindow, "Btn-ToBattle");
        await play.TapUntil(() => Shown(WindowName.TurnplateWindow), "the lucky wheel", WindowName.StickWindow, "Btn-BoxSmall");
        await checks.Check("wheel");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => !Shown(WindowName.TurnplateWindow), "the wheel closed");
        await play.TapUntil(() => Shown(WindowName.MainEditorWindow), "the community browser", WindowName.StickWindow, "Btn-Mode-Zc");
        await checks.Check("community");
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await checks.Check("editor");
    }

    /// <summary>
    /// Every kind of call the encoder writes is drawn in a frame compared here, so a page that
    /// drops one (or draws it wrong) fails: the debug overlay's boxes and lines over a greyed tab,
    /// the wheel's face (a picture larger than the engine tints in advance) under a tint, the
    /// pause countdown as a pie (its panel a radial fill), the recording offer's picture (a raw
    /// image, smoothed), and a level mid-dash with the hero's trail (filled quads). Each screen
    /// holds the kind it is here for, and together they hold every kind.
    /// </summary>
    [ChromiumFact]
    public async Task EveryKindOfCallTheEncoderWritesIsDrawnAsTheEngineDrawsIt()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(EveryKindOfCallTheEncoderWritesIsDrawnAsTheEngineDrawsIt)));
        var checks = new Checks(play);
        await play.Until(() => !HomeShieldUp(), "the home window settled");

        SceneObject? debug = null;
        await play.Read(() =>
        {
            DebugManager.DebugInfo = true;
            debug = new SceneObject("Debug");
            debug.AddComponent<DebugManager>();
            return Grey(Opened(WindowName.BattleWindow)!.transform!, 0);
        });
        await checks.Check("overlay");
        await play.Read(() =>
        {
            DebugManager.DebugInfo = false;
            EngineObject.Destroy(debug!);
            return Grey(Opened(WindowName.BattleWindow)!.transform!, 1);
        });

        await play.TapUntil(() => Shown(WindowName.TurnplateWindow), "the lucky wheel", WindowName.StickWindow, "Btn-BoxSmall");
        await play.Read(() => FindShown(Opened(WindowName.TurnplateWindow)!.transform!, "Turnplate")!.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 0.55f, 0.25f, 0.8f));
        await checks.Check("wheel-tinted");
        await play.Tap(WindowName.TurnplateWindow, "Btn-Close", "Btn_Close");
        await play.Until(() => !Shown(WindowName.TurnplateWindow), "the wheel closed");

        await play.Read(() =>
        {
            Tips.Instance.ShowCountDown(3);
            var panel = Tips.Instance.newCountDown!.Transform.Find("Bg")!.SceneObject.GetComponent<Image>()!;
            panel.Type = ImageType.Filled;
            panel.FillMethod = FillMethod.Radial360;
            panel.FillAmount = 0.6f;
            return true;
        });
        await checks.Check("countdown-pie");
        await play.Until(() => !EngineObject.IsAlive(Tips.Instance.newCountDown), "the countdown over");

        await play.Read(() => WindowManager.Instance.OpenWindow(WindowName.RecordWindow) is not null);
        await play.Until(() => Shown(WindowName.RecordWindow), "the recording offer");
        // the recorder's picture: the stand-in records none, so a picture of the game's own
        await play.Read(() =>
        {
            var picture = FindShown(Opened(WindowName.RecordWindow)!.transform!, "tgtImage")!.SceneObject.GetComponent<RawImage>()!;
            picture.Texture = Resources.Load<Sprite>("UISprite/Wheel/Face")!.Texture;
            picture.Color = Color.White;
            return true;
        });
        await checks.Check("record-smoothed");
        await play.Read(() =>
        {
            WindowManager.Instance.CloseWindow(WindowName.RecordWindow, false);
            return true;
        });
        await play.Until(() => !Shown(WindowName.RecordWindow), "the recording offer closed");

        await DashAsync(play);
        await checks.Check("dash-trail");

        var table = checks.KindsTable();
        // each screen holds what it was chosen for
        (string Frame, string Kind)[] chosen =
        [
            ("overlay", nameof(DrawList.Op.OverlayBox)), ("overlay", nameof(DrawList.Op.OverlayText)), ("overlay", nameof(DrawList.Op.SetSaturation)),
            ("wheel-tinted", PagePicture.Tinted), ("countdown-pie", nameof(DrawList.Op.ClipArc)), ("record-smoothed", PagePicture.Smoothed),
            ("dash-trail", nameof(DrawList.Op.DrawQuad)),
        ];
        var lacking = chosen.Where(c => !checks.Frames.Single(f => f.Name == c.Frame).Comparison.Kinds.Contains(c.Kind)).Select(c => $"{c.Frame} without {c.Kind}").ToList();
        Assert.True(lacking.Count == 0, string.Join(", ", lacking) + Environment.NewLine + table);
        var undrawn = PagePicture.AllKinds.Where(k => !checks.Frames.Any(f => f.Comparison.Kinds.Contains(k))).ToList();
        Assert.True(undrawn.Count == 0, "no compared frame draws " + string.Join(", ", undrawn) + Environment.NewLine + table);
    }

    /// <summary>Enters level 1 and holds the page's picture in a dash up, its trail drawn.</summary>
    private static async Task DashAsync(InPage play)
    {
        await play.TapUntil(() => Shown(WindowName.LevelStartWindow), "the level-start window", WindowName.BattleWindow, "Level 1");
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        // the level fades in for about two seconds after it enters
        var entered = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > entered + 150, "the level faded in");
        await play.Read(() => new SceneObject("DashWatch").AddComponent<DashWatch>().session = play.Session);
        await play.Swipe("up");
        await Eventually.True(() => play.Session.FramesHeld, "the hero a unit into its dash");
    }

    private static bool Grey(Transform root, float saturation)
    {
        var material = new Material();
        material.SetFloat(Material.SaturationProperty, saturation);
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>())
        {
            g.Material = saturation < 1 ? material : null;
        }
        return true;
    }

    [ChromiumTheory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public async Task ALevelMidDashAndItsResultInEachEdition(GameVersion edition)
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ALevelMidDashAndItsResultInEachEdition) + "-" + edition));
        var checks = new Checks(play);
        await play.Read(() => GlobalConfig.CurGameVersion = edition);
        await DashAsync(play);
        await checks.Check("dash");
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "the result window");
        await play.Until(() => TextIn(WindowName.WinAndLoseWindow, "GoldCount").StartsWith('+'), "the level's gold on the result");
        await checks.Check("result");
        // the lucky box, as the end of a level opens it when its remote switch is on
        await play.Read(() =>
        {
            WindowManager.Instance.OpenWindow(WindowName.LuckyBoxWindow);
            return true;
        });
        await play.Until(() => Shown(WindowName.LuckyBoxWindow), "the lucky box");
        await checks.Check("luckybox");
    }

    /// <summary>
    /// The recording offer's picture (a raw image: smoothed) on the real screen, as the engine
    /// draws it: four by four black and white texels, each 50 pixels and more across, whose
    /// smoothing shows along every edge; then a half-transparent black picture larger than the
    /// engine tints in advance, tinted orange, which the page tints: the tint's colour times black
    /// is black at half alpha, where mixing the tint in by the pixel's alpha would lay a quarter of
    /// the tint over what lies under it.
    /// </summary>
    [ChromiumFact]
    public async Task TheRecordingOffersPictureSmoothedAndHalfTransparentTintedIsDrawnAsTheEngineDrawsIt()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(TheRecordingOffersPictureSmoothedAndHalfTransparentTintedIsDrawnAsTheEngineDrawsIt)));
        var checks = new Checks(play);
        await play.Until(() => !HomeShieldUp(), "the home window settled");
        await play.Read(() => WindowManager.Instance.OpenWindow(WindowName.RecordWindow) is not null);
        await play.Until(() => Shown(WindowName.RecordWindow), "the recording offer");

        RawImage Picture() => FindShown(Opened(WindowName.RecordWindow)!.transform!, "tgtImage")!.SceneObject.GetComponent<RawImage>()!;
        var box = await play.Read(() =>
        {
            var texels = new Texture2D(4, 4);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    texels.SetPixel(x, y, (x + y) % 2 == 0 ? Color.Black : Color.White);
                }
            }
            texels.Apply();
            var picture = Picture();
            picture.Texture = texels;
            picture.Color = Color.White;
            var corners = new Vector3[4];
            picture.RectTransform!.GetWorldCorners(corners);
            return (X0: (int)MathF.Ceiling(corners[0].X), Y0: (int)MathF.Ceiling(corners[0].Y), X1: (int)corners[2].X, Y1: (int)corners[2].Y);
        });
        Assert.True(box.X1 - box.X0 >= 4 * 50 && box.Y1 - box.Y0 >= 4 * 50, $"the picture's box {box} is too small for its texels to show");
        await checks.Check("record-texels");

        await play.Read(() =>
        {
            var half = new Texture2D(300, 300);
            half.Fill(new Color(0, 0, 0, 0.5f));
            half.Apply();
            var picture = Picture();
            picture.Texture = half;
            picture.Color = new Color(1f, 0.6f, 0.2f, 1f);
            return true;
        });
        await checks.Check("record-half-tinted");
        Assert.Contains(PagePicture.Tinted, checks.Frames[^1].Comparison.Kinds);

        // within the picture every pixel is as the engine draws it, to a level or two of rounding
        var (page, engine) = (Texture2D.Decode(await File.ReadAllBytesAsync(Path.Combine(play.ShotsFolder, "record-half-tinted-page.png")))!,
            Texture2D.Decode(await File.ReadAllBytesAsync(Path.Combine(play.ShotsFolder, "record-half-tinted-engine.png")))!);
        var (sum, worst, n) = (0.0, 0.0, 0);
        for (var y = box.Y0 + 2; y < box.Y1 - 2; y++)
        {
            for (var x = box.X0 + 2; x < box.X1 - 2; x++)
            {
                var (a, b) = (page.GetPixel(x, y), engine.GetPixel(x, y));
                var d = 255 * Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                (sum, worst, n) = (sum + d, Math.Max(worst, d), n + 1);
            }
        }
        Assert.True(sum / n <= 2 && worst <= 4, $"inside the half-transparent tinted picture the page is off by {sum / n:0.0} on average, by {worst:0} at most");
    }
}
