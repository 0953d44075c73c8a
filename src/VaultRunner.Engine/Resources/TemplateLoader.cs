using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;

namespace VaultRunner.Engine;

/// <summary>
/// Reads a template, "*.prefab.json", into a tree of <see cref="SceneObject"/>s outside the scene
/// (<see cref="SceneObject.IsAsset"/>); <see cref="EngineObject.Instantiate(SceneObject, Transform?, bool)"/>
/// makes live copies. One object:
/// <code>
/// {
///   "name": "StickWindow",            // the root's name defaults to the file's name
///   "active": true,                   // default true
///   "layer": "UI",                    // a layer name of the world's LayerTable, or 0..31
///   "tag": "Untagged",
///   "position": [0, 0, 0], "euler": [0, 0, 90], "scale": [1, 1, 1],   // local, default 0 / 0 / 1
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
///             "sizeDelta": [0, 0], "anchoredPosition": [0, 0] },        // present: a RectTransform
///   "components": [
///     { "type": "StickWindow", "enabled": true,
///       "fields": { "speed": 2.5, "title": "Hello", "mode": "Fast", "tint": "#FF8800",
///                   "hand": { "ref": "Body/Hand" }, "click": { "asset": "Audios/BtnClick" } } }
///   ],
///   "children": [ { ...same form... } ]
/// }
/// </code>
/// Component types are resolved by name with the world's <see cref="ComponentRegistry"/> and need a
/// parameterless constructor. Which members a component serialises is said in
/// <see cref="SerializedMembers"/>: public fields, and non-public fields or any properties marked
/// <see cref="SerializedAttribute"/>; value forms are in <see cref="ValueReader"/>. A reference path
/// is relative to the template's root ("" is the root itself). Comments and trailing commas are
/// allowed. A malformed file fails as a whole; an unknown component type, a bad or unknown field
/// gives an error or warning line naming the file and object, and the rest still loads.
/// </summary>
public sealed class TemplateLoader : IAssetLoader
{
    public const string Extension = ".prefab.json";

    internal static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly FrozenSet<string> nodeKeys = new[] { "name", "active", "layer", "tag", "position", "euler", "scale", "rect", "components", "children" }.ToFrozenSet();

    public IReadOnlyList<string> Extensions { get; } = [Extension];

    public Type AssetType => typeof(SceneObject);

    public object? Load(AssetLoadContext context)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(context.FilePath), jsonOptions);
        var pending = new List<(Component component, JsonElement fields, string owner)>();
        var root = Build(context, doc.RootElement, null, context.Name, pending, "");
        context.Publish(root);
        var reader = new ValueReader(context.Loader, root, context.ResourcePath);
        foreach (var (component, fields, owner) in pending)
        {
            reader.ApplyFields(component, fields, owner);
        }
        return root;
    }

    private static SceneObject Build(AssetLoadContext context, JsonElement node, SceneObject? parent, string defaultName, List<(Component, JsonElement, string)> pending, string path)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"object at \"{path}\" must be a JSON object");
        }
        var log = context.World.Log;
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? defaultName : defaultName;
        var here = path.Length == 0 && parent is null ? name : path;
        var o = new SceneObject(context.World, name, node.TryGetProperty("rect", out _), true);
        foreach (var p in node.EnumerateObject())
        {
            if (!nodeKeys.Contains(p.Name))
            {
                log.Warning($"{context.ResourcePath}: unknown key \"{p.Name}\" on {here}");
            }
        }
        if (node.TryGetProperty("active", out var active))
        {
            o.SetActiveSelfRaw(active.ValueKind != JsonValueKind.False);
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            o.Layer = ReadLayer(context, layer, here);
        }
        if (node.TryGetProperty("tag", out var tag))
        {
            o.Tag = tag.GetString() ?? "Untagged";
        }
        var reader = new ValueReader(context.Loader, null, context.ResourcePath);
        var t = o.Transform;
        if (node.TryGetProperty("position", out var pos))
        {
            t.LocalPosition = (Vector3)reader.Read(pos, typeof(Vector3))!;
        }
        if (node.TryGetProperty("euler", out var euler))
        {
            t.LocalEulerAngles = (Vector3)reader.Read(euler, typeof(Vector3))!;
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            t.LocalScale = (Vector3)reader.Read(scale, typeof(Vector3))!;
        }
        if (node.TryGetProperty("rect", out var rect))
        {
            pending.Add((t, rect, here));
        }
        parent?.Transform.AttachChildRaw(t);
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in Items(comps, "components", here))
            {
                AddComponent(context, o, c, pending, here);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in Items(children, "children", here))
            {
                var childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var cn) ? cn.GetString() ?? $"Child{i}" : $"Child{i}";
                Build(context, child, o, childName, pending, path.Length == 0 ? childName : path + "/" + childName);
                i++;
            }
        }
        return o;
    }

    private static void AddComponent(AssetLoadContext context, SceneObject o, JsonElement c, List<(Component, JsonElement, string)> pending, string here)
    {
        var log = context.World.Log;
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"a component of {here} needs a \"type\" string");
        }
        var typeName = typeEl.GetString()!;
        var type = context.Loader.Registry.Resolve(typeName, out var error);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            log.Error($"{context.ResourcePath}: component of {here} skipped: {error ?? $"{typeName} is not a component"}");
            return;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            log.Error($"{context.ResourcePath}: {here} lists a {type.Name}; place it with position/euler/scale/rect instead");
            return;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            log.Error($"{context.ResourcePath}: {type.Name} of {here} cannot be made: {e.InnerException?.Message ?? e.Message}");
            return;
        }
        o.AddComponent(component, runAwake: false);
        if (c.TryGetProperty("enabled", out var enabled) && component is Behaviour b)
        {
            b.Enabled = enabled.ValueKind != JsonValueKind.False;
        }
        if (c.TryGetProperty("fields", out var fields))
        {
            pending.Add((component, fields, here));
        }
    }

    private static int ReadLayer(AssetLoadContext context, JsonElement layer, string here)
    {
        if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && (uint)n <= 31)
        {
            return n;
        }
        if (layer.ValueKind == JsonValueKind.String)
        {
            var l = context.World.Layers.NameToLayer(layer.GetString()!);
            if (l >= 0)
            {
                return l;
            }
        }
        context.World.Log.Warning($"{context.ResourcePath}: unknown layer {layer.GetRawText()} on {here}; Default is used");
        return 0;
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement e, string key, string here) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"\"{key}\" of {here} must be an array");
}
