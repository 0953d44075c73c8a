using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>A window as drawn on the screen, for the picture tests: the frame and the layout's checks.</summary>
internal static class WindowPicture
{
    /// <summary>The phone screens the pictures are drawn at, both 9:16: a small one and a large one.</summary>
    private static readonly (int Width, int Height)[] phones = [(540, 960), (1080, 1920)];

    /// <summary>Each of <paramref name="subjects"/> at each phone size.</summary>
    public static TheoryData<T, int, int> AtPhoneSizes<T>(params T[] subjects)
    {
        var data = new TheoryData<T, int, int>();
        foreach (var subject in subjects)
        {
            foreach (var (width, height) in phones)
            {
                data.Add(subject, width, height);
            }
        }
        return data;
    }

    /// <summary>Each of <paramref name="subjects"/> in both languages, each at each phone size.</summary>
    public static TheoryData<T, LanguageMode, int, int> InBothLanguagesAtPhoneSizes<T>(params T[] subjects)
    {
        var data = new TheoryData<T, LanguageMode, int, int>();
        foreach (var subject in subjects)
        {
            foreach (var language in new[] { LanguageMode.简体中文, LanguageMode.English })
            {
                foreach (var (width, height) in phones)
                {
                    data.Add(subject, language, width, height);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Draws the screen, checks its size, and writes the picture as <paramref name="name"/>.png to
    /// the folder in VAULTRUNNER_SHOTS when it is set, for a look by eye.
    /// </summary>
    public static void Capture(World world, string name, int width, int height)
    {
        var picture = world.GetService<RenderService>().CaptureScreen();
        Assert.Equal((width, height), (picture.Width, picture.Height));
        if (Environment.GetEnvironmentVariable("VAULTRUNNER_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), picture.EncodeToPng());
        }
    }

    /// <summary>
    /// Every shown text and button under <paramref name="root"/> (of those <paramref name="placed"/>
    /// takes, all when not given) lies on the screen, and every shown text fits its box (the height, and the width of a text that does not wrap).
    /// </summary>
    public static void AssertLaidOut(SceneObject root, int width, int height, Func<SceneObject, bool>? placed = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var looked = root.GetComponentsInChildren<Text>(false).Select(t => t.SceneObject)
            .Concat(root.GetComponentsInChildren<Button>(false).Select(b => b.SceneObject))
            .Where(placed ?? (_ => true));
        foreach (var o in looked)
        {
            o.RectTransform!.GetWorldCorners(corners);
            var inside = corners[0].X >= -0.5f && corners[0].Y >= -0.5f && corners[2].X <= width + 0.5f && corners[2].Y <= height + 0.5f;
            Assert.True(inside, $"{o.Name} lies at {corners[0]}..{corners[2]}, off the {width}x{height} screen");
        }
        foreach (var text in root.GetComponentsInChildren<Text>(false))
        {
            var box = text.RectTransform.Size;
            Assert.True(text.PreferredHeight <= box.Y + 1, $"\"{text.Value}\" of {text.Name} needs {text.PreferredHeight} of its {box.Y} high box");
            Assert.True(text.Wrap || text.PreferredWidth <= box.X + 1, $"\"{text.Value}\" of {text.Name} needs {text.PreferredWidth} of its {box.X} wide box");
        }
    }

    /// <summary>A widget's rectangle on the screen (y up), cut by the masks above it and by the screen; none when nothing of it shows.</summary>
    public static (float x0, float y0, float x1, float y1)? ScreenRect(SceneObject o, int width, int height)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        o.RectTransform!.GetWorldCorners(c);
        (float x0, float y0, float x1, float y1) r = (c[0].X, c[0].Y, c[2].X, c[2].Y);
        r = Cut(r, (0, 0, width, height));
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is { Enabled: true } && t.SceneObject.RectTransform is not null)
            {
                t.SceneObject.RectTransform.GetWorldCorners(c);
                r = Cut(r, (c[0].X, c[0].Y, c[2].X, c[2].Y));
            }
        }
        return r.x1 - r.x0 > 0.5f && r.y1 - r.y0 > 0.5f ? r : null;
    }

    private static (float, float, float, float) Cut((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        (MathF.Max(a.x0, b.x0), MathF.Max(a.y0, b.y0), MathF.Min(a.x1, b.x1), MathF.Min(a.y1, b.y1));

    /// <summary>Whether two screen rectangles share more than a pixel's sliver.</summary>
    public static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        MathF.Min(a.x1, b.x1) - MathF.Max(a.x0, b.x0) > 1 && MathF.Min(a.y1, b.y1) - MathF.Max(a.y0, b.y0) > 1;

    /// <summary>The shown, interactable buttons and toggles under the roots, with what shows of them on screen.</summary>
    public static List<(SceneObject o, (float x0, float y0, float x1, float y1) r)> Tappable(int width, int height, params SceneObject[] roots) =>
        [.. roots.SelectMany(root => root.GetComponentsInChildren<Selectable>(false))
            .Where(s => s.Enabled && s.IsInteractable())
            .Select(s => (s.SceneObject, r: ScreenRect(s.SceneObject, width, height)))
            .Where(p => p.r is not null)
            .Select(p => (p.SceneObject, p.r!.Value))];

    /// <summary>No two shown tappable widgets under the roots overlap (a widget and one inside it excepted).</summary>
    public static void AssertNoTappableOverlaps(int width, int height, params SceneObject[] roots)
    {
        var all = Tappable(width, height, roots);
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
            {
                var (a, ra) = all[i];
                var (b, rb) = all[j];
                if (!Within(a, b) && !Within(b, a) && Overlap(ra, rb))
                {
                    Assert.Fail($"{PathOf(a)} at {ra} and {PathOf(b)} at {rb} overlap");
                }
            }
        }
    }

    /// <summary>
    /// No shown picture or text under <paramref name="over"/> lies on a shown text or tappable widget
    /// under <paramref name="under"/>, which it is drawn above.
    /// </summary>
    public static void AssertNothingCovers(SceneObject over, SceneObject under, int width, int height)
    {
        var covers = over.GetComponentsInChildren<Graphic>(false).Where(g => g.Enabled && g.Color.A > 0.01f)
            .Select(g => (g.SceneObject, r: ScreenRect(g.SceneObject, width, height))).Where(p => p.r is not null).ToList();
        var covered = under.GetComponentsInChildren<Text>(false).Where(t => t.Value.Trim().Length > 0).Select(t => t.SceneObject)
            .Concat(Tappable(width, height, under).Select(p => p.o))
            .Select(o => (o, r: ScreenRect(o, width, height))).Where(p => p.r is not null);
        foreach (var (o, r) in covered)
        {
            foreach (var (g, gr) in covers)
            {
                Assert.False(Overlap(r!.Value, gr!.Value), $"{PathOf(g)} at {gr} lies over {PathOf(o)} at {r}");
            }
        }
    }

    /// <summary>No shown text or tappable widget under the roots lies in the band from <paramref name="y0"/> to <paramref name="y1"/> (screen pixels, y up).</summary>
    public static void AssertBandClear(float y0, float y1, int width, int height, string band, params SceneObject[] roots)
    {
        var looked = roots.SelectMany(root => root.GetComponentsInChildren<Text>(false).Where(t => t.Value.Trim().Length > 0).Select(t => t.SceneObject))
            .Concat(Tappable(width, height, roots).Select(p => p.o));
        foreach (var o in looked)
        {
            if (ScreenRect(o, width, height) is { } r)
            {
                Assert.False(Overlap(r, (0, y0, width, y1)), $"{PathOf(o)} at {r} lies in {band} ({y0}..{y1})");
            }
        }
    }

    /// <summary>Whether the widget lies inside a mask (a scroll list's rows, cut to its view).</summary>
    public static bool InScrollView(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static bool Within(SceneObject inner, SceneObject outer)
    {
        for (var t = inner.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject == outer)
            {
                return true;
            }
        }
        return false;
    }

    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;
}
