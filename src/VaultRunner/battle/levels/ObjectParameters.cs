using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The per-kind parameter layouts of <see cref="TileInfo.extraInfo"/>, both ways: read from a placed
/// object's component (the editor's writer) and applied to a freshly placed one (the fill, before
/// its first frame). Records may come from other players, so applying checks first against the
/// shared ranges (<see cref="ObjectRanges"/>): a layout of the wrong length, or a value that is not
/// finite or lies outside its field's working range, gives an error line and leaves the template's
/// own values in place.
/// </summary>
public static class ObjectParameters
{
    public const string Ladder = "Ladder";
    public const string RefreshBarrier = "RefreshBarrier";
    public const string PuffyTrap = "PuffyTrap";
    public const string Bat = "Bat";
    public const string Shield = "Shield";
    public const string Magnet = "Magnet";
    public const string Bean2Coin = "Bean2Coin";
    public const string ToggleStingTrap1 = "ToggleStingTrap1";
    public const string Portal = "Portal";
    public const string ArrowTrap = "ArrowTrap";
    public const string ArrowBullet = "ArrowBullet";
    public const string EyeTrigger = "Trigger";

    public static bool IsEye(string name) => ObjectRanges.IsEye(name);

    /// <summary>How many values the kind stores, or 0 for a kind without parameters.</summary>
    public static int LayoutLength(string name) => ObjectRanges.LayoutLength(name);

    /// <summary>The parameters of a placed object by its kind; none for kinds without parameters or an object without its component.</summary>
    public static double[]? Read(string name, Transform trans)
    {
        var o = trans.SceneObject;
        switch (name)
        {
            case Ladder when o.GetComponent<Ladder>() is { } l:
                return [l.num, (int)l.instanDirection, l.spd, l.waitTime];
            case RefreshBarrier when o.GetComponent<RefreshBarrier>() is { } r:
                return [(int)r.wallType, r.back2OriTime];
            case PuffyTrap when o.GetComponent<Puffy>() is { } p:
                return [p.littleWaitTime, p.animeTime];
            case Bat when o.GetComponent<Bat>() is { } b:
                return [(int)b.moveRoute, (int)b.moveDirection, b.spd, b.collideWaitTime];
            case Shield when o.GetComponent<Shield>() is { } s:
                return [s.type];
            case Magnet when o.GetComponent<Magnet>() is { } m:
                return [m.type];
            case Bean2Coin when o.GetComponent<Bean2Coin>() is { } c:
                return [c.type];
            case ToggleStingTrap1 when o.GetComponent<TriggerStingTrap>() is { } t:
                return [t.stayTime];
            case Portal when trans.ChildCount > 1:
                if (int.TryParse(trans.GetChild(1).SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pair))
                {
                    return [pair];
                }
                Debugger.LogError($"Portal: pair label \"{trans.GetChild(1).SceneObject.Name}\" is not a number; no parameters stored");
                return null;
            case ArrowTrap when trans.Find(ArrowBullet)?.GetComponent<Arrow>() is { } a:
                return [a.arrowDelay, a.arrowSpd];
            case var eye when IsEye(eye) && o.GetComponent<TrackEye>() is { } e:
                var trigger = trans.Find(EyeTrigger)?.LocalPosition ?? Vector3.Zero;
                return [e.spd, e.waitTime, trigger.X, trigger.Y, trigger.Z];
            default:
                return null;
        }
    }

    /// <summary>
    /// Writes the parameters into a freshly placed object by its template's name. Kinds without
    /// parameters ignore them. True when they were applied.
    /// </summary>
    public static bool Apply(string name, Transform trans, float[] values)
    {
        var expected = LayoutLength(name);
        if (expected == 0)
        {
            return false;
        }
        if (IsEye(name) && trans.SceneObject.GetComponent<TrackEye>() is { } placedEye)
        {
            placedEye.oriPos = trans.Position;
        }
        if (ObjectRanges.Check(name, values) is { } problem)
        {
            return Reject(name, trans, problem);
        }
        var o = trans.SceneObject;
        switch (name)
        {
            case Ladder when o.GetComponent<Ladder>() is { } l:
                if (!Whole(values[0], out var num) || !Member<Ladder.InstanDirection>(values[1], out var dir))
                {
                    return Reject(name, trans, "holds a count or direction out of range");
                }
                l.num = num;
                l.instanDirection = dir;
                l.spd = values[2];
                l.waitTime = values[3];
                l.InitStatus();
                return true;
            case RefreshBarrier when o.GetComponent<RefreshBarrier>() is { } r:
                if (!Member<RefreshBarrier.WallType>(values[0], out var wallType))
                {
                    return Reject(name, trans, "holds a wall type out of range");
                }
                r.wallType = wallType;
                r.back2OriTime = values[1];
                return true;
            case PuffyTrap when o.GetComponent<Puffy>() is { } p:
                p.littleWaitTime = values[0];
                p.animeTime = values[1];
                return true;
            case Bat when o.GetComponent<Bat>() is { } b:
                if (!Member<Bat.MoveRoute>(values[0], out var route) || !Member<Bat.MoveDirection>(values[1], out var moveDir))
                {
                    return Reject(name, trans, "holds a route or direction out of range");
                }
                b.moveRoute = route;
                b.moveDirection = moveDir;
                b.spd = values[2];
                b.collideWaitTime = values[3];
                return true;
            case Shield or Magnet or Bean2Coin:
                if (!Whole(values[0], out var type))
                {
                    return Reject(name, trans, "holds a type out of range");
                }
                switch (name)
                {
                    case Shield when o.GetComponent<Shield>() is { } s:
                        s.type = type;
                        return true;
                    case Magnet when o.GetComponent<Magnet>() is { } m:
                        m.type = type;
                        return true;
                    case Bean2Coin when o.GetComponent<Bean2Coin>() is { } c:
                        c.type = type;
                        return true;
                }
                return false;
            case ToggleStingTrap1 when o.GetComponent<TriggerStingTrap>() is { } t:
                t.stayTime = values[0];
                return true;
            case Portal when trans.ChildCount > 1:
                trans.GetChild(1).SceneObject.Name = values[0].ToString(CultureInfo.InvariantCulture);
                return true;
            case ArrowTrap when trans.Find(ArrowBullet)?.GetComponent<Arrow>() is { } a:
                a.arrowDelay = values[0];
                a.arrowSpd = values[1];
                return true;
            case var eye when IsEye(eye) && o.GetComponent<TrackEye>() is { } e:
                e.spd = values[0];
                e.waitTime = values[1];
                if (trans.Find(EyeTrigger) is { } trigger)
                {
                    trigger.LocalPosition = new Vector3(values[2], values[3], values[4]);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>An integer field's value: narrowed to a float, truncated toward zero; false when a 32-bit integer cannot hold it.</summary>
    public static bool Whole(float value, out int result)
    {
        var t = MathF.Truncate(value);
        if (!float.IsFinite(t) || t < int.MinValue || t >= 2147483648f)
        {
            result = 0;
            return false;
        }
        result = (int)t;
        return true;
    }

    /// <summary>An enumeration field's value: truncated like an integer; false when it names no member.</summary>
    public static bool Member<T>(float value, out T result) where T : struct, Enum
    {
        result = default;
        if (!Whole(value, out var n) || !Enum.IsDefined(typeof(T), n))
        {
            return false;
        }
        result = (T)Enum.ToObject(typeof(T), n);
        return true;
    }

    private static bool Reject(string name, Transform trans, string why)
    {
        Debugger.LogError($"{name} at {trans.Position}: extraInfo {why}; the template's own values are kept");
        return false;
    }
}
