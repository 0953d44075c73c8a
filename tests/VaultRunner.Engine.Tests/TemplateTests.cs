/*
 * Tests how JSON templates and data assets become live scene objects. Most of the tests write
 * small files into a temporary ResourceFolder, open a world on it with HeadlessRunner.Run, load
 * through Resources, and then check object identity, field values and log lines. The Tpl types are
 * the targets that the JSON names by type: TplHolder has fields of many kinds, TplProbe records
 * its lifecycle hooks, and TplBrush stands for shared data. A loaded template stays outside the
 * scene and runs no hooks; only Instantiate makes a copy that wakes. Loads are cached, so tests
 * compare by reference to tell a shared asset from a copy.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// Slow is the zero value and therefore the default, so the template asks for Fast; a mode that was
/// skipped during loading would show up as Slow.
/// </summary>
public enum TplMode
{
    Slow,
    Fast,
}

/// <summary>
/// A class rather than a struct, so a shallow copy of a holder would share it; the tests change one
/// copy's entry to prove that the other keeps its own.
/// </summary>
[Serializable]
public sealed class TplEntry
{
    public string label = "";
    public int count;
    public Vector2 at;
}

public sealed class TplHolder : Behaviour
{
    public int number;
    public float speed;
    public string title = "";
    public TplMode mode;
    public Vector3 offset;
    public Color tint;
    public int[] steps = [];
    public List<string> words = new();
    public TplEntry entry = new();
    public List<TplEntry> entries = new();
    /// <summary>
    /// hand and probe are both given the path Body/Hand in the JSON; the field's type decides
    /// whether the object itself or its TplProbe component is stored.
    /// </summary>
    public SceneObject? hand;
    public TplProbe? probe;
    public TplHolder? self;
    public TplBrush? brush;
    public SceneObject? other;
    /// <summary>
    /// The attribute lets a private field be filled from the template; Secret exists so that tests
    /// can read the result, 42.
    /// </summary>
    [Serialized]
    private int secret = 0; // set by the template
    /// <summary>
    /// The attribute opts a property in as well, under its own name "Flag".
    /// </summary>
    [Serialized]
    public bool Flag { get; set; }
    public readonly int notSerialised = 7;

    public int Secret => secret;
    /// <summary>
    /// Filled only by this instance's hooks, and compared as a whole list, so a hook that ran
    /// twice, too early or not at all fails the test.
    /// </summary>
    public readonly List<string> seen = new();

    /// <summary>
    /// Writes the field values as they are at this moment, which proves they were set before Awake
    /// ran; a null hand leaves nothing after "hand=".
    /// </summary>
    protected override void Awake() => seen.Add($"awake number={number} hand={hand?.Name}");
    protected override void Start() => seen.Add($"start number={number}");
}

public sealed class TplProbe : Behaviour
{
    public string label = "";

    /// <summary>
    /// Starts empty in each instance. The label is part of every line, so a hook that ran before
    /// the fields were filled would show.
    /// </summary>
    public List<string> Calls { get; } = new();

    protected override void Awake() => Calls.Add($"awake {label}");
    protected override void OnEnable() => Calls.Add($"enable {label}");
    protected override void Start() => Calls.Add($"start {label}");
}

/// <summary>
/// Refers to a template and to other brushes, so loading one brush has to load further assets
/// through the same cache.
/// </summary>
public sealed class TplBrush : DataAsset
{
    public int size;
    public Color color;
    public SceneObject? spawn;
    public List<TplBrush> mixes = new();
}

public class TemplateTests
{
    /// <summary>
    /// Covers the accepted spellings in one text: a comment, trailing commas, an enum by name, a
    /// vector with fewer numbers than the field has, and a colour as hex. Body holds three probes
    /// that differ only in state: Hand is active, Sleeping is an inactive object, and Off is an
    /// active object whose component is disabled. The tests rely on these names, their order and
    /// the values.
    /// </summary>
    private const string Window = """
        {
          // a comment, and a trailing comma below
          "name": "StickWindow",
          "layer": "Wall",
          "tag": "Hero",
          "position": [1, 2, 3], "euler": [0, 0, 90], "scale": [2, 2, 1],
          "components": [
            { "type": "TplHolder",
              "fields": {
                "number": 5, "speed": 2.5, "title": "Hi", "mode": "Fast", "offset": [1, 2],
                "tint": "#FF800080", "steps": [1, 2, 3], "words": ["a", "b"],
                "entry": { "label": "x", "count": 2, "at": [3, 4] },
                "entries": [ { "label": "e1" }, { "label": "e2", "count": 9 } ],
                "hand": { "ref": "Body/Hand" }, "probe": { "ref": "Body/Hand" }, "self": { "ref": "" },
                "brush": { "asset": "Brushes/Big" }, "other": { "asset": "Prefabs/Cell" },
                "secret": 42, "Flag": true,
              } }
          ],
          "children": [
            { "name": "Body", "children": [
                { "name": "Hand", "components": [ { "type": "TplProbe", "fields": { "label": "hand" } } ] },
                { "name": "Sleeping", "active": false, "components": [ { "type": "TplProbe", "fields": { "label": "sleeping" } } ] },
                { "name": "Off", "components": [ { "type": "TplProbe", "enabled": false, "fields": { "label": "off" } } ] },
            ] },
            { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [10, 20], "anchoredPosition": [5, 6] } }
          ],
        }
        """;

    /// <summary>
    /// Big refers to both Small and Cell, and the window refers to Big and Cell, so one load pulls
    /// in the others. Cell and the brushes give no name, and the name is then taken from the file.
    /// The caller disposes the folder, which must outlive the world that reads from it.
    /// </summary>
    private static ResourceFolder Fixture() => new ResourceFolder()
        .With("UI/Prefabs/MainWindow/StickWindow.prefab.json", Window)
        .With("Prefabs/Cell.prefab.json", """{ "components": [ { "type": "TplProbe", "fields": { "label": "cell" } } ] }""")
        .With("Brushes/Big.asset.json", """{ "type": "TplBrush", "fields": { "size": 3, "color": [0, 0.5, 1], "spawn": { "asset": "Prefabs/Cell" }, "mixes": [ { "asset": "Brushes/Small" } ] } }""")
        .With("Brushes/Small.asset.json", """{ "type": "TplBrush", "fields": { "size": 1 } }""");

    /// <summary>
    /// The window asks for its layer by name, so the world must know "Wall" as layer 8; an unknown
    /// name would log a warning and leave layer 0, and the check for an empty log would fail.
    /// </summary>
    private static WorldOptions WithWallLayer(ResourceFolder f) => f.Options(new WorldOptions { LayerNames = new Dictionary<int, string> { [8] = "Wall" } });

    [Fact]
    public void InstantiateCopiesNamesPlacementFieldsAndInTemplateReferences()
    {
        using var f = Fixture();
        HeadlessRunner.Run(WithWallLayer(f), world =>
        {
            var template = Resources.Load<SceneObject>("UI/Prefabs/MainWindow/StickWindow")!;
            // A template is an asset, cached by path, and world.Find does not see it until a copy
            // is made.
            Assert.True(template.IsAsset);
            Assert.Same(template, Resources.Load<SceneObject>("UI/Prefabs/MainWindow/StickWindow"));
            Assert.Null(world.Find("StickWindow"));

            var o = EngineObject.Instantiate(template);
            Assert.Equal("StickWindow(Clone)", o.Name);
            Assert.Same(o, world.Find("StickWindow(Clone)"));
            Assert.Equal(8, o.Layer);
            Assert.Equal("Hero", o.Tag);
            Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            Assert.Equal(90f, o.Transform.LocalEulerAngles.Z);
            Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
            Assert.Equal(["Body", "Panel"], o.Transform.Children.Select(c => c.Name));
            Assert.Equal(["Hand", "Sleeping", "Off"], o.Transform.Find("Body")!.Children.Select(c => c.Name));

            // The "rect" block makes this child's transform a RectTransform instead of a plain
            // one.
            var panel = Assert.IsType<RectTransform>(o.Transform.Find("Panel"));
            Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(10, 20), new Vector2(5, 6)),
                (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.SizeDelta, panel.AnchoredPosition));

            var h = o.GetComponent<TplHolder>()!;
            // offset was written as [1, 2], and the missing third number becomes 0.
            Assert.Equal((5, 2.5f, "Hi", TplMode.Fast, new Vector3(1, 2, 0)), (h.number, h.speed, h.title, h.mode, h.offset));
            // #FF800080 reads as red, green, blue, alpha: FF is 255/255 = 1, 80 is 128/255, 00 is
            // 0, and the last 80 is alpha 128/255.
            Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), h.tint);
            Assert.Equal([1, 2, 3], h.steps);
            Assert.Equal(["a", "b"], h.words);
            Assert.Equal(("x", 2, new Vector2(3, 4)), (h.entry.label, h.entry.count, h.entry.at));
            // e1 gives no count and keeps the field's default of 0.
            Assert.Equal(["e1:0", "e2:9"], h.entries.Select(e => $"{e.label}:{e.count}"));
            Assert.Equal((42, true, 7), (h.Secret, h.Flag, h.notSerialised));

            // references inside the template point into the copy, assets are shared
            var hand = o.Transform.Find("Body/Hand")!.SceneObject;
            Assert.Same(hand, h.hand);
            Assert.Same(hand.GetComponent<TplProbe>(), h.probe);
            Assert.Same(h, h.self);
            Assert.Same(Resources.Load<TplBrush>("Brushes/Big"), h.brush);
            Assert.Same(Resources.Load<SceneObject>("Prefabs/Cell"), h.other);
            // Instantiating must not redirect the template's own references, or the next copy
            // would point into the first one.
            var th = template.GetComponent<TplHolder>()!;
            Assert.Same(template.Transform.Find("Body/Hand")!.SceneObject, th.hand);

            // a second copy shares no collection or data object with the first
            var o2 = EngineObject.Instantiate(template);
            var h2 = o2.GetComponent<TplHolder>()!;
            // Changes a list, an array and a nested object in the first copy, one of each kind
            // that a shallow copy would share, and then reads them from the second.
            h.words.Add("c");
            h.steps[0] = 99;
            h.entry.count = 100;
            Assert.Equal(["a", "b"], h2.words);
            Assert.Equal(1, h2.steps[0]);
            Assert.Equal(2, h2.entry.count);
            Assert.NotSame(h.entries[0], h2.entries[0]);
            // Any warning or error fails the test, so each key in the window text must be known
            // and each reference must resolve.
            Assert.Empty(world.Log.TextsOf(LogLevel.Warning).Concat(world.Log.TextsOf(LogLevel.Error)));
        });
    }

    [Fact]
    public void InstantiateAwakensBeforeReturningAndStartsLazily()
    {
        using var f = Fixture();
        HeadlessRunner.Run(WithWallLayer(f), world =>
        {
            var template = Resources.Load<SceneObject>("UI/Prefabs/MainWindow/StickWindow")!;
            Assert.Empty(template.GetComponentInChildren<TplProbe>(true)!.Calls); // templates run no hooks
            var parent = new SceneObject("Level");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            // The template's position (1, 2, 3) is taken as local, so under a parent at x = 10 the
            // copy stands at x = 11.
            var o = EngineObject.Instantiate(template, parent.Transform);
            Assert.Equal(new Vector3(11, 2, 3), o.Transform.Position); // local placement kept under the parent

            var h = o.GetComponent<TplHolder>()!;
            Assert.Equal(["awake number=5 hand=Hand"], h.seen); // fields are in place when awake runs
            h.number = 77; // the level fill writes after awake, before start
            // Awake and enable have already run when Instantiate returns, but start has not. An
            // inactive object gets no hook at all, while a disabled component on an active object
            // still gets awake.
            Probe(o, "Body/Hand", ["awake hand", "enable hand"]);
            Probe(o, "Body/Sleeping", []);
            Probe(o, "Body/Off", ["awake off"]);

            // Start waits for the next frame and so sees 77, the value written after Instantiate
            // returned.
            world.StepFrames(1);
            Assert.Equal(["awake number=5 hand=Hand", "start number=77"], h.seen);
            Probe(o, "Body/Hand", ["awake hand", "enable hand", "start hand"]);
            // Activating runs awake and enable at once; no frame follows, so there is no start
            // line yet.
            o.Transform.Find("Body/Sleeping")!.SceneObject.SetActive(true);
            Probe(o, "Body/Sleeping", ["awake sleeping", "enable sleeping"]);
        });

        // Compares the full call list in order. Find also reaches inactive children, which the
        // Sleeping checks depend on.
        static void Probe(SceneObject root, string path, string[] expected) =>
            Assert.Equal(expected, root.Transform.Find(path)!.SceneObject.GetComponent<TplProbe>()!.Calls);
    }

    [Fact]
    public void InstantiatingALiveObjectOrAComponentRemapsItsInnerReferences()
    {
        HeadlessRunner.Run(world =>
        {
            var live = new SceneObject("Live");
            var child = new SceneObject("Child");
            child.Transform.SetParent(live.Transform);
            var probe = child.AddComponent<TplProbe>();
            var holder = live.AddComponent<TplHolder>();
            // hand and probe point inside the object to be copied and other points outside it, so
            // the one copy shows both outcomes: inner references move to the copy's own child,
            // outer ones stay as they are.
            holder.hand = child;
            holder.probe = probe;
            var outside = new SceneObject("Outside");
            holder.other = outside;
            holder.number = 3;

            // Passing a component copies its whole object with the children and returns the
            // matching component of the copy, not the object.
            var copy = EngineObject.Instantiate(holder, null);
            Assert.NotSame(holder, copy);
            Assert.Equal("Live(Clone)", copy.SceneObject.Name);
            Assert.Equal(3, copy.number);
            Assert.Same(copy.Transform.Find("Child")!.SceneObject, copy.hand);
            Assert.Same(copy.hand!.GetComponent<TplProbe>(), copy.probe);
            Assert.Same(outside, copy.other);
            // Exactly one line, from the copy's own Awake, with the copied number and the remapped
            // child already in place.
            Assert.Equal(["awake number=3 hand=Child"], copy.seen);
        });
    }

    [Fact]
    public void DataAssetsLoadWithTheirFieldsAndAssetReferences()
    {
        using var f = Fixture();
        HeadlessRunner.Run(f.Options(), world =>
        {
            var big = Resources.Load<TplBrush>("Brushes/Big")!;
            Assert.Equal(("Big", "Brushes/Big", 3, new Color(0, 0.5f, 1)), (big.Name, big.ResourcePath, big.size, big.color));
            // References between assets resolve to the same cached instances that a direct load
            // returns.
            Assert.Same(Resources.Load<SceneObject>("Prefabs/Cell"), big.spawn);
            Assert.Same(Resources.Load<TplBrush>("Brushes/Small"), Assert.Single(big.mixes));
            // Asking by the base type DataAsset finds the same instance; the requested type only
            // has to fit the asset.
            Assert.Same(big, Resources.Load<DataAsset>("Brushes/Big"));
            Assert.Null(Resources.Load<SceneObject>("Brushes/Big")); // a data asset is not a template
            Assert.Equal(["Big", "Small"], Resources.LoadAll<TplBrush>("Brushes").Select(b => b.Name));
        });
    }

    [Fact]
    public void LoadAllTakesSubfoldersInOrdinalOrderAndLoadOfAComponentTypeAnswersTheRootsComponent()
    {
        // Ordinal order compares character codes over the path below Set: "B" (66) comes before
        // "a/z" (97), which comes before "b" (98). An order that ignored case would put a/z first.
        // notes.md has an ending that no loader here handles, so it is passed over.
        using var f = new ResourceFolder()
            .With("Set/b.prefab.json", """{ "components": [ { "type": "TplProbe", "fields": { "label": "b" } } ] }""")
            .With("Set/B.prefab.json", """{ "components": [ { "type": "TplProbe", "fields": { "label": "B" } } ] }""")
            .With("Set/a/z.prefab.json", """{ "components": [ { "type": "TplProbe", "fields": { "label": "a/z" } } ] }""")
            .With("Set/notes.md", "not an asset");
        HeadlessRunner.Run(f.Options(), world =>
        {
            // For a component type, the result is that component on each template's root.
            Assert.Equal(["B", "a/z", "b"], Resources.LoadAll<TplProbe>("Set").Select(p => p.label));
            // A trailing slash on the folder is accepted, and the names come from the file names
            // without their folder, so a/z is just "z".
            Assert.Equal(["B", "z", "b"], Resources.LoadAll<SceneObject>("Set/").Select(o => o.Name));
            Assert.Equal("a/z", Resources.Load<TplProbe>("Set/a/z")!.label);
            Assert.Null(Resources.Load<SceneObject>("Set/notes"));
        });
    }

    /// <summary>
    /// Each row holds a label used only in the failure message, the file's text, and a fragment
    /// that the error line must contain.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "malformed json", """{ "name": "X", """, "cannot be loaded" },
        { "children not an array", """{ "children": 3 }""", "\"children\" of" },
        { "component without type", """{ "components": [ { "fields": {} } ] }""", "needs a \"type\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AMalformedTemplateGivesAnErrorLineAndNull(string why, string text, string error)
    {
        using var f = new ResourceFolder().With("Bad/T.prefab.json", text);
        HeadlessRunner.Run(f.Options(), world =>
        {
            Assert.Null(Resources.Load<SceneObject>("Bad/T"));
            Assert.Null(Resources.Load<SceneObject>("Bad/T")); // remembered, not reported twice
            // Single fails on a second line, so this also proves that the failed load was
            // remembered.
            var line = Assert.Single(world.Log.TextsOf(LogLevel.Error));
            Assert.True(line.Contains(error, StringComparison.Ordinal) && line.Contains("Bad/T"), $"{why}: {line}");
        });
    }

    [Fact]
    public void BadPartsOfATemplateAreReportedAndTheRestLoads()
    {
        // Mixes bad values with a good speed to show that one bad part does not stop the rest;
        // number stays 0 and layer stays 0.
        using var f = new ResourceFolder().With("Odd.prefab.json", """
            { "layer": "NoSuchLayer", "colour": 1,
              "components": [
                { "type": "NoSuchComponent" },
                { "type": "TplHolder", "fields": { "number": "five", "speed": 1.5, "nope": 1, "hand": { "ref": "Missing" }, "brush": { "asset": "Nowhere" }, "steps": [1.5] } }
              ] }
            """);
        HeadlessRunner.Run(f.Options(), world =>
        {
            var o = Resources.Load<SceneObject>("Odd")!;
            var h = o.GetComponent<TplHolder>()!;
            Assert.Equal((0, 1.5f, 0), (h.number, h.speed, o.Layer));
            var errors = world.Log.TextsOf(LogLevel.Error);
            var warnings = world.Log.TextsOf(LogLevel.Warning);
            // Collection checks count and order as well as text. Wrong types, values and
            // references are errors, here in the order of the JSON; the last one comes from 1.5 in
            // the int array steps.
            Assert.Collection(errors,
                e => Assert.Contains("NoSuchComponent", e),
                e => Assert.Contains("TplHolder.number", e),
                e => Assert.Contains("no object at \"Missing\"", e),
                e => Assert.Contains("asset \"Nowhere\"", e),
                e => Assert.Contains("not a whole number", e));
            // Unknown keys and an unknown layer are only warnings. The unknown key comes first
            // although "layer" stands before it in the text.
            Assert.Collection(warnings,
                w => Assert.Contains("\"colour\"", w),
                w => Assert.Contains("NoSuchLayer", w),
                w => Assert.Contains("\"nope\"", w));
        });
    }

    /// <summary>
    /// The second path goes down one folder and up two, so it ends above the root although it
    /// starts inside; checking only the start of a path would miss it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../etc/passwd")]
    public void PathsThatLeaveTheResourcesFolderAreRefused(string path)
    {
        using var f = new ResourceFolder();
        HeadlessRunner.Run(f.Options(), world =>
        {
            Assert.Null(Resources.Load<SceneObject>(path));
            Assert.Contains("leaves the resources folder", Assert.Single(world.Log.TextsOf(LogLevel.Error)));
        });
    }

    /// <summary>
    /// First and Second each nest a component with the same simple name, which makes "TplTwin" on
    /// its own ambiguous.
    /// </summary>
    private static class First
    {
        public sealed class TplTwin : Component
        {
        }
    }

    private static class Second
    {
        public sealed class TplTwin : Component
        {
        }
    }

    [Fact]
    public void RegistryRefusesAmbiguousNamesUntilOneIsRegistered()
    {
        HeadlessRunner.Run(world =>
        {
            var registry = world.Resources.Registry;
            Assert.Null(registry.Resolve("TplTwin", out var error));
            Assert.Contains("ambiguous", error);
            // A nested type can be named by its chain of outer types without the namespace, and a
            // full name works too; either one settles the ambiguity.
            Assert.Equal(typeof(First.TplTwin), registry.Resolve("TemplateTests+First+TplTwin", out _));
            Assert.Equal(typeof(TplHolder), registry.Resolve("VaultRunner.Engine.Tests.TplHolder", out _));
            Assert.Equal(typeof(RoutineRunner), registry.Resolve("RoutineRunner", out _)); // engine types too
            Assert.Null(registry.Resolve("Nothing", out error));
            Assert.Contains("no component", error);
            // An explicit registration wins over the search by name, so the ambiguous name now
            // resolves.
            registry.Register("TplTwin", typeof(Second.TplTwin));
            Assert.Equal(typeof(Second.TplTwin), registry.Resolve("TplTwin", out _));
            Assert.Throws<ArgumentException>(() => registry.Register("Bad", typeof(string)));
        });
    }

    /// <summary>
    /// A record compares by value, so the test below needs Assert.Same to prove that there is one
    /// cached instance and not two equal ones.
    /// </summary>
    private sealed record Text(string Body);

    /// <summary>
    /// Ties the ending .txt to the type Text. Callers give the path without the ending, and the
    /// loader gets the full file path in the context.
    /// </summary>
    private sealed class TextLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = [".txt"];
        public Type AssetType => typeof(Text);
        public object? Load(AssetLoadContext context) => new Text(File.ReadAllText(context.FilePath));
    }

    [Fact]
    public void OtherAssetKindsPlugInByFileEndingAndServeAssetReferences()
    {
        using var f = new ResourceFolder()
            .With("Texts/hello.txt", "hi there")
            .With("Holder.prefab.json", """{ "components": [ { "type": "TplTextHolder", "fields": { "text": { "asset": "Texts/hello" } } } ] }""");
        HeadlessRunner.Run(f.Options(), world =>
        {
            // No loader handles .txt yet, so this load gives null. Failed loads can be remembered,
            // so UnloadAll clears the cache before the loader is registered and the same path is
            // asked for again.
            Assert.Null(Resources.Load<Text>("Texts/hello"));
            world.Resources.UnloadAll();
            world.Resources.RegisterLoader(new TextLoader());
            world.Resources.Registry.Register("TplTextHolder", typeof(TplTextHolder));
            Assert.Equal("hi there", Resources.Load<Text>("Texts/hello")!.Body);
            // The reference inside the template goes through the same loader and cache as the
            // direct load.
            Assert.Same(Resources.Load<Text>("Texts/hello"), Resources.Load<SceneObject>("Holder")!.GetComponent<TplTextHolder>()!.text);
        });
    }

    private sealed class TplTextHolder : Component
    {
        public Text? text = null; // set by the template
    }
}
