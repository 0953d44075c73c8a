/*
 * Converts JSON elements to typed values by testing the requested type against one case after
 * another, with Read calling itself for array items, dictionary values and members of plain
 * objects. ApplyFields sits on top: it finds each named member, has Read make the value, then sets
 * it. Failures inside Read travel up as exceptions, so one bad nested item costs the whole outer
 * member, which ApplyFields logs before going on to the next. TemplateLoader also calls Read
 * directly for position, euler and scale, where an exception ends the load. It applies fields only
 * after the tree is built, so that references can reach objects listed later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace VaultRunner.Engine;

/// <summary>
/// Turns the JSON of one serialised member into a value of the member's type. Forms:
/// numbers and booleans as JSON numbers and booleans; strings; enums by name ("A, B" for flags) or
/// number; vectors as arrays [x, y], [x, y, z] (a Vector3 may be given as [x, y]) or [x, y, z, w];
/// quaternions as [x, y, z, w]; colours as "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] in 0..1;
/// arrays and lists as JSON arrays; string-keyed dictionaries as JSON objects; a plain class or
/// struct as an object of its serialised members; <c>{"ref": "Path/In/Template"}</c> for an object
/// of the same template ("" is the root) or a component on it (the member's type picks which);
/// <c>{"asset": "Resource/Path"}</c> for anything the resource loader can load; null.
/// Bad values throw <see cref="FormatException"/> with the reason.
/// </summary>
internal sealed class ValueReader
{
    private readonly ResourceLoader loader;
    /// <summary>
    /// Null while TemplateLoader is still building the tree; ResolveRef then refuses every
    /// reference.
    /// </summary>
    private readonly SceneObject? root;
    /// <summary>
    /// Used only as the prefix of log lines.
    /// </summary>
    private readonly string source;

    public ValueReader(ResourceLoader loader, SceneObject? root, string source)
    {
        this.loader = loader;
        this.root = root;
        this.source = source;
    }

    /// <summary>Sets each member named in <paramref name="fields"/>; a bad one is logged and skipped.</summary>
    public void ApplyFields(object target, JsonElement fields, string owner)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            // Logged, not thrown, so the target keeps its present values and the caller's loop
            // goes on.
            loader.World.Log.Error($"{source}: \"fields\" of {owner} must be an object");
            return;
        }
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var m = SerializedMembers.Find(type, p.Name);
            if (m is null)
            {
                loader.World.Log.Warning($"{source}: {type.Name} on {owner} has no serialised member \"{p.Name}\"");
                continue;
            }
            try
            {
                // Read finishes before the member is touched, so a value that can't be read leaves
                // the member as it was. A name given twice is applied twice and the last one
                // stays.
                m.SetValue(target, Read(p.Value, m.Type));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or ArgumentException or OverflowException or JsonException)
            {
                // The filter covers what the conversions throw on bad data, such as
                // InvalidOperationException from GetString on a number or OverflowException from
                // 300 for a byte. Any other exception type leaves the loop and reaches the caller.
                loader.World.Log.Error($"{source}: {type.Name}.{m.Name} on {owner}: {e.Message}");
            }
        }
    }

    public object? Read(JsonElement e, Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A null gives 0 for an int, but null for an int? or a string.
            return type.IsValueType && nullable is null ? Activator.CreateInstance(type) : null;
        }
        type = nullable ?? type;
        // Asked before the built-in forms, so a custom reader can replace any of them. It sees the
        // type without its Nullable wrapper and is never asked about a JSON null.
        if (loader.TryReadCustom(e, type, out var custom))
        {
            return custom;
        }
        // The object must hold nothing else: {"asset": "A", "volume": 1} counts 2 and falls
        // through to be read by the member's type, so a plain class may have a member named
        // "asset".
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var assetPath) && CountProperties(e) == 1)
        {
            var path = assetPath.GetString() ?? throw new FormatException("an asset path must be a string");
            return loader.Load(type, path) ?? throw new FormatException($"asset \"{path}\" ({type.Name}) not found");
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var refPath) && CountProperties(e) == 1)
        {
            return ResolveRef(refPath.GetString() ?? throw new FormatException("a reference path must be a string"), type);
        }
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(e, type);
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(e, type),
            };
        }
        if (type.IsEnum)
        {
            // Names are case-sensitive and an unknown one throws ArgumentException. A number is
            // converted without checking that the enum defines it.
            return e.ValueKind switch
            {
                JsonValueKind.String => Enum.Parse(type, e.GetString()!),
                JsonValueKind.Number => Enum.ToObject(type, e.GetInt64()),
                _ => throw Mismatch(e, type),
            };
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                throw Mismatch(e, type);
            }
            if (type == typeof(char))
            {
                // A character is given by its code: 65 gives 'A', and a number above 65535 throws.
                return (char)e.GetUInt16();
            }
            if (IsWhole(type))
            {
                // Read as a long first, then narrowed: 2.5 fails here, while 300 for a byte passes
                // and then overflows in ChangeType.
                return e.TryGetInt64(out var whole)
                    ? Convert.ChangeType(whole, type, CultureInfo.InvariantCulture)
                    : throw new FormatException($"{e.GetRawText()} is not a whole number");
            }
            return Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(e, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(e, 2, 3);
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(e, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = Floats(e, 4, 4);
            // Normalised so the four numbers need not have unit length: [0, 0, 1, 1] becomes about
            // (0, 0, 0.707, 0.707).
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                // The '#' is checked before TryParseHtml is asked, so a string without it is
                // refused whatever that method accepts.
                return e.GetString() is { Length: > 0 } hex && hex[0] == '#' && Color.TryParseHtml(hex, out var c) ? c : throw new FormatException($"\"{e.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }
            var f = Floats(e, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = Items(e);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // The recursion handles nested arrays, and an item that fails abandons the whole
                // array.
                array.SetValue(Read(items[i], elementType), i);
            }
            return array;
        }
        // Only List<> itself matches; a member typed as IList<> goes on to the interface case
        // below and is refused.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(e))
            {
                list.Add(Read(item, elementType));
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch(e, type);
            }
            var valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                // The indexer lets a repeated key overwrite the earlier value, where Add would
                // throw.
                dict[p.Name] = Read(p.Value, valueType);
            }
            return dict;
        }
        // Must stay ahead of the plain object case, which would otherwise try to construct engine
        // objects and abstract types from their members. The "ref" and "asset" forms have already
        // returned by now.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type == typeof(object))
        {
            throw new FormatException($"a {type.Name} is given as {{\"ref\": path}} or {{\"asset\": path}}");
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Held as object so that a struct stays in one box while its members are set; a typed
            // local would be boxed anew at each call and lose them.
            var value = Activator.CreateInstance(type) ?? throw new FormatException($"{type.Name} cannot be made");
            foreach (var p in e.EnumerateObject())
            {
                // Stricter than ApplyFields: an unknown name here throws and the whole object is
                // given up, not just that member.
                var m = SerializedMembers.Find(type, p.Name) ?? throw new FormatException($"{type.Name} has no serialised member \"{p.Name}\"");
                m.SetValue(value, Read(p.Value, m.Type));
            }
            return value;
        }
        throw Mismatch(e, type);
    }

    private object? ResolveRef(string path, Type type)
    {
        if (root is null)
        {
            throw new FormatException("references to objects exist only inside templates");
        }
        // Outer slashes don't matter: "/Body/Hand/" becomes "Body/Hand", and "/" becomes "", the
        // root.
        var trimmed = path.Trim('/');
        var target = trimmed is "" or "." ? root.Transform : root.Transform.Find(trimmed);
        if (target is null)
        {
            throw new FormatException($"no object at \"{path}\" in the template");
        }
        var o = target.SceneObject;
        // Also true for a member typed object, which therefore gets the SceneObject and not a
        // component.
        if (type.IsAssignableFrom(typeof(SceneObject)))
        {
            return o;
        }
        // Finds components listed anywhere in the template, since all are attached before any
        // fields are applied.
        return o.GetComponent(type) ?? throw new FormatException($"object \"{path}\" has no {type.Name}");
    }

    /// <summary>
    /// Meaningful only for the numeric types Read passes in; bool and char have returned before it
    /// is asked.
    /// </summary>
    private static bool IsWhole(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    /// <summary>
    /// Counts a repeated name each time it occurs.
    /// </summary>
    private static int CountProperties(JsonElement e)
    {
        var n = 0;
        foreach (var _ in e.EnumerateObject())
        {
            n++;
        }
        return n;
    }

    private static List<JsonElement> Items(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"expected an array, found {e.ValueKind}");
        }
        // Copied to a list so the array case knows its length before creating the array.
        return e.EnumerateArray().ToList();
    }

    /// <summary>
    /// Both bounds are inclusive: with 2 and 3, [1, 2] and [1, 2, 3] pass, and four numbers give
    /// "expected 2 to 3 numbers, found 4". Callers test the length to fill in what was left out.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"expected an array of {min}{(max > min ? $" to {max}" : "")} numbers, found {e.ValueKind}");
        }
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"expected numbers, found {x.ValueKind}");
            }
            list.Add(x.GetSingle());
        }
        if (list.Count < min || list.Count > max)
        {
            throw new FormatException($"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {list.Count}");
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns the exception so that callers can throw it inside an expression. The number 5 for a
    /// string reads "Number 5 is not a String".
    /// </summary>
    private static FormatException Mismatch(JsonElement e, Type type) => new($"{e.ValueKind} {Shorten(e.GetRawText())} is not a {type.Name}");

    /// <summary>
    /// Keeps a large nested value from flooding the log line: 41 characters become the first 40 and
    /// "...".
    /// </summary>
    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
