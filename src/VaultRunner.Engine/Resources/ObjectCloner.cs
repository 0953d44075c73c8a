/*
 * Duplicates in two passes, because a member may refer to an object that comes later in the tree.
 * CopyTree first builds the objects and components, filling a map from originals to copies and a
 * list of component pairs. CopyMembers then walks the pairs and sets the members through
 * CopyValue, which looks references up in the finished map. Only after that does Clone attach and
 * place the root and wake the tree.
 */
using System.Collections;
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Copies a tree of objects (a template or a live object): names, active flags, layers, tags,
/// local placement, and every component with its serialised members (<see cref="SerializedMembers"/>)
/// and enabled flag. A member that refers to an object or component inside the copied tree refers
/// to its copy; anything else (assets, objects outside) is shared. Arrays, lists, dictionaries and
/// [Serializable] data classes are copied, so copies never share a list. The copy is placed, then
/// the awake pass runs on it before the caller regains control; start comes with the next update.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) =>
        Clone(original, parent, worldPositionStays, position, rotation, out _);

    /// <summary>
    /// Hands back the map from originals to copies, so a caller can find the counterpart of an
    /// object, transform or component.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, out Dictionary<EngineObject, EngineObject> map)
    {
        var world = World.Current;
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(world, original, map, pairs);
        // Only the root gets the suffix; cloning "Door(Clone)" gives "Door(Clone)(Clone)".
        copy.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            CopyMembers(from, to, map);
        }

        if (parent is null)
        {
            world.Register(copy);
            // With no parent, the copied local placement acts as world placement: an original at
            // local x 1 under an unrotated, unscaled parent at x 10 would get its copy at 1
            // instead of 11. Setting the world values prevents that. An asset's copy keeps the
            // local values.
            if (worldPositionStays && original.Transform.Parent is not null && !original.IsAsset)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        else
        {
            var placedWorld = worldPositionStays ? (original.Transform.Position, original.Transform.Rotation) : default;
            parent.AttachChildRaw(copy.Transform);
            if (worldPositionStays)
            {
                copy.Transform.Position = placedWorld.Position;
                copy.Transform.Rotation = placedWorld.Rotation;
            }
        }
        // An explicit position or rotation is applied after the kept one, so it wins.
        if (position is { } p)
        {
            copy.Transform.Position = p;
        }
        if (rotation is { } r)
        {
            copy.Transform.Rotation = r;
        }
        // Waking comes last so that awake code sees filled members and the final placement.
        copy.AwakeTree();
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject from, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(world, from.Name, from.Transform is RectTransform, false)
        {
            Layer = from.Layer,
            Tag = from.Tag,
        };
        to.SetActiveSelfRaw(from.ActiveSelf);
        map[from] = to;
        to.Transform.CopyPlacementFrom(from.Transform);
        map[from.Transform] = to.Transform;
        pairs.Add((from.Transform, to.Transform));
        foreach (var c in from.Components)
        {
            // The transform came with the new object and was paired above; destroyed components
            // get no copy.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // A non-public parameterless constructor is accepted; with none at all this throws and
            // the clone is abandoned.
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            to.AddComponent(made, runAwake: false);
            map[c] = made;
            pairs.Add((c, made));
        }
        foreach (var child in from.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }
            var childCopy = CopyTree(world, child.SceneObject, map, pairs);
            to.Transform.AttachChildRaw(childCopy.Transform);
        }
        return to;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in SerializedMembers.Of(from.GetType()))
        {
            m.SetValue(to, CopyValue(m.GetValue(from), map));
        }
        // SerializedMembers stops at Behaviour, so the flag is not among the members and is copied
        // separately.
        if (from is Behaviour fb && to is Behaviour tb)
        {
            tb.Enabled = fb.Enabled;
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return map.TryGetValue(e, out var mapped) ? mapped : e;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }
        if (value is Array array)
        {
            // Clone is shallow, which is enough for primitives and enums; other elements are
            // replaced one by one so that references go through the map.
            var copy = (Array)array.Clone();
            var element = type.GetElementType()!;
            if (!element.IsPrimitive && !element.IsEnum)
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                }
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, map));
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                // Keys go through the map too, so an entry keyed by an object in the tree ends up
                // keyed by its copy.
                dict[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
            }
            return dict;
        }
        // The attribute must be on the class itself and the parameterless constructor public; a
        // class lacking either falls through and is shared.
        if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in SerializedMembers.Of(type))
            {
                m.SetValue(copy, CopyValue(m.GetValue(value), map));
            }
            return copy;
        }
        return value; // structs by value; other objects (assets, delegates) shared
    }
}
