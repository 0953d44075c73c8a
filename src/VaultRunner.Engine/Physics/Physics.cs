/*
 * Static entry point for overlap queries, forwarding each call to the PhysicsWorld of the current
 * thread's world. The forwarders reach it through the World property, which looks up the service
 * once and reuses it until the current world changes. Results and settings therefore belong to
 * whichever world is current at the call.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>Overlap queries against the current thread's world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    [ThreadStatic]
    private static World? cachedWorld;

    [ThreadStatic]
    private static PhysicsWorld? cachedPhysics;

    public static PhysicsWorld World
    {
        get
        {
            var w = Engine.World.Current;
            // Comparing references catches a switch of world on this thread; each thread starts
            // with both fields null, so its first call does the lookup.
            if (!ReferenceEquals(w, cachedWorld) || cachedPhysics is null)
            {
                cachedPhysics = w.GetService<PhysicsWorld>();
                cachedWorld = w;
            }
            return cachedPhysics;
        }
    }

    /// <summary>
    /// Stored on the current world; overloads taking a ContactFilter ignore it and go by the
    /// filter's UseTriggers.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>The first collider (in creation order) within the circle, on the mask's layers.</summary>
    public static Collider? OverlapCircle(Vector2 point, float radius, int layerMask = -1) => World.OverlapCircle(point, radius, layerMask);

    public static int OverlapCircle(Vector2 point, float radius, ContactFilter filter, List<Collider> results) => World.OverlapCircle(point, radius, filter, results);

    /// <summary>
    /// Returns the number written, at most results.Length; slots beyond it keep their old contents.
    /// </summary>
    public static int OverlapCircle(Vector2 point, float radius, ContactFilter filter, Collider?[] results) => World.OverlapCircle(point, radius, filter, results);

    public static Collider[] OverlapCircleAll(Vector2 point, float radius, int layerMask = -1)
    {
        var list = new List<Collider>();
        World.OverlapCircle(point, radius, ContactFilter.ForLayers(layerMask, QueriesHitTriggers), list);
        return list.ToArray();
    }

    public static Collider? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = -1) => World.OverlapBox(point, size, angle, layerMask);

    public static int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter filter, List<Collider> results) => World.OverlapBox(point, size, angle, filter, results);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = -1) => World.OverlapPoint(point, layerMask);
}
