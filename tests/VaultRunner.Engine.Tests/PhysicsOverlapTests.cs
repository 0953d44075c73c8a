/*
 * Checks which colliders the overlap queries report, for shapes turned, scaled, moved, filtered,
 * disabled and destroyed. Small helpers build a collider or a parent transform in the current
 * world, and the tests then ask Physics with circles and boxes. Where the result is a list, its
 * order counts too: colliders come in the order they were created. Some tests also read the
 * broadphase's entry count, to see that moved or destroyed colliders leave nothing behind. The
 * last test compares the queries with a plain check of every collider while hundreds of them move,
 * change layer, go and come.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class PhysicsOverlapTests
{
    /// <summary>
    /// Makes an object with one collider on it. The position is local to the parent, if there is
    /// one, and is set before the collider is added, so the collider starts out in its place.
    /// </summary>
    private static T Collider<T>(string name, Vector3 position, Transform? parent = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }
        o.Transform.LocalPosition = position;
        return o.AddComponent<T>();
    }

    // name -> builds the scene, then a probe circle (centre, radius) and whether it must hit
    private static readonly Dictionary<string, (Action build, Vector2 at, float r, bool hit)> geometryCases = new()
    {
        ["box turned 90 covers y"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => { b.Size = new(4, 1); b.Transform.LocalEulerAngles = new(0, 0, 90); }), new(0, 1.8f), 0.1f, true),
        ["box turned 90 leaves x"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => { b.Size = new(4, 1); b.Transform.LocalEulerAngles = new(0, 0, 90); }), new(1.8f, 0), 0.1f, false),
        ["negative scale mirrors offset"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => { b.Offset = new(1, 0); b.Transform.LocalScale = new(-1, 1, 1); }), new(-1, 0), 0.1f, true),
        ["negative scale leaves unmirrored side"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => { b.Offset = new(1, 0); b.Transform.LocalScale = new(-1, 1, 1); }), new(1, 0), 0.1f, false),
        ["parent scale grows child box"] = (() => Collider<BoxCollider>("c", new(1, 0, 0), Root("p", s: new(2, 2, 1))), new(2.85f, 0), 0.1f, true),
        ["parent scale box edge"] = (() => Collider<BoxCollider>("c", new(1, 0, 0), Root("p", s: new(2, 2, 1))), new(3.2f, 0), 0.1f, false),
        ["parent turned and moved"] = (() => Collider<BoxCollider>("c", new(2, 0, 0), Root("p", new(10, 0, 0), 90)), new(10, 2), 0.1f, true),
        ["parent turned, old place empty"] = (() => Collider<BoxCollider>("c", new(2, 0, 0), Root("p", new(10, 0, 0), 90)), new(12, 0), 0.1f, false),
        ["circle radius takes larger scale"] = (() => Collider<CircleCollider>("c", Vector3.Zero, Root("p", s: new(1, 3, 1))), new(1.4f, 0), 0.05f, true),
        ["circle outside scaled radius"] = (() => Collider<CircleCollider>("c", Vector3.Zero, Root("p", s: new(1, 3, 1))), new(1.6f, 0), 0.05f, false),
        ["concave polygon arm"] = (() => LShape(), new(0.5f, 2.5f), 0.1f, true),
        ["concave polygon notch"] = (() => LShape(), new(2, 2), 0.1f, false),
        ["point inside box"] = (() => Collider<BoxCollider>("b", Vector3.Zero), new(0.2f, 0.2f), 0f, true),
        ["zero-size box"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => b.Size = Vector2.Zero), Vector2.Zero, 1f, false),
        ["zero-width box"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => b.Size = new(0, 5)), Vector2.Zero, 1f, false),
        ["zero-radius circle"] = (() => Collider<CircleCollider>("c", Vector3.Zero).Apply(c => c.Radius = 0), Vector2.Zero, 1f, false),
        ["flattened by parent scale"] = (() => Collider<BoxCollider>("c", Vector3.Zero, Root("p", s: new(1, 0, 1))), Vector2.Zero, 1f, false),
        ["touching edge only"] = (() => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => b.Size = new(2, 2)), new(1.2f, 0), 0.2f, false),
    };

    /// <summary>
    /// An L with arms one unit wide along the bottom and the left side. The point (2, 2) lies
    /// within its 3 by 3 bounds but outside the shape, so a test against the bounds or the convex
    /// hull alone would wrongly hit there.
    /// </summary>
    private static PolygonCollider LShape() => Collider<PolygonCollider>("l", Vector3.Zero).Apply(p =>
        p.Points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)]);

    /// <summary>
    /// Makes a parent transform with the position p, a turn of z degrees and the scale s. The scale
    /// is nullable because a default Vector3 is all zeros and would flatten whatever is below it;
    /// null becomes a scale of one.
    /// </summary>
    private static Transform Root(string name, Vector3 p = default, float z = 0, Vector3? s = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = p;
        o.Transform.LocalEulerAngles = new(0, 0, z);
        o.Transform.LocalScale = s ?? Vector3.One;
        return o.Transform;
    }

    /// <summary>
    /// Hands the tests only the names; the builder and the probe are looked up inside the test, so
    /// a case is reported by its readable name.
    /// </summary>
    public static TheoryData<string> GeometryCaseNames => new(geometryCases.Keys);

    [Theory]
    [MemberData(nameof(GeometryCaseNames))]
    public void GeometryFollowsTheTransformChain(string name)
    {
        HeadlessRunner.Run(world =>
        {
            // Two cases by numbers. A unit box at x 1 under a parent scaled by 2 has its centre at
            // 2 and its edge at 3: a circle of 0.1 at 2.85 hits, one at 3.2 reaches only 3.1 and
            // misses. A box 2 wide ends at 1, and a circle of 0.2 at 1.2 just touches it there,
            // which does not count as a hit.
            var (build, at, r, hit) = geometryCases[name];
            // The scene is built only now, within the run, so that its objects belong to this
            // test's world.
            build();
            Assert.Equal(hit, Physics.OverlapCircle(at, r) is not null);
        });
    }

    [Fact]
    public void TurnedBoxQueryHitsOnlyAlongItsLength()
    {
        HeadlessRunner.Run(world =>
        {
            Collider<CircleCollider>("c", new(0, 3, 0)).Radius = 0.5f;
            // The circle covers y from 2.5 to 3.5. The 6 by 1 box reaches y 0.5 as it lies and y 3
            // once turned by 90 degrees, so only the turned one meets it.
            Assert.Null(Physics.OverlapBox(Vector2.Zero, new(6, 1), 0));
            Assert.NotNull(Physics.OverlapBox(Vector2.Zero, new(6, 1), 90));
        });
    }

    [Fact]
    public void SizeOffsetAndMovesTakeEffectAtOnce()
    {
        HeadlessRunner.Run(world =>
        {
            var parent = Root("p");
            var box = Collider<BoxCollider>("b", Vector3.Zero, parent);
            var far = new Vector2(20, 0);
            Assert.Null(Physics.OverlapCircle(far, 0.1f));
            // Half of 41 is 20.5, just enough to cover x 20 without moving the box.
            box.Size = new(41, 1);
            Assert.Same(box, Physics.OverlapCircle(far, 0.1f));
            box.Size = Vector2.One;
            // Now a unit box is carried to x 20 by its offset alone, while its transform stays at
            // the origin.
            box.Offset = far;
            Assert.Same(box, Physics.OverlapCircle(far, 0.1f));
            // Moves only the parent: the collider has to notice a change further up its transform
            // chain.
            parent.Position = new(0, 50, 0);
            Assert.Null(Physics.OverlapCircle(far, 0.1f));
            Assert.Same(box, Physics.OverlapCircle(new(20, 50), 0.1f));
            // With false the local position is kept and the parent's 50 units are lost, so the box
            // drops back to (20, 0).
            box.Transform.SetParent(null, false);
            Assert.Same(box, Physics.OverlapCircle(far, 0.1f));
        });
    }

    [Fact]
    public void TriggersFollowTheFilter()
    {
        HeadlessRunner.Run(world =>
        {
            var solid = Collider<BoxCollider>("solid", Vector3.Zero);
            var trigger = Collider<BoxCollider>("trigger", Vector3.Zero);
            trigger.IsTrigger = true;
            var results = new List<Collider>();

            // A new filter leaves triggers out, while NoFilter lets them in. The same list is
            // passed both times, and the second result holds two colliders, not three, so a query
            // replaces the list's content instead of adding to it.
            Physics.OverlapCircle(Vector2.Zero, 0.1f, new ContactFilter(), results);
            Assert.Equal([solid], results);
            Physics.OverlapCircle(Vector2.Zero, 0.1f, ContactFilter.NoFilter, results);
            Assert.Equal([solid, trigger], results);
            Assert.Equal([solid, trigger], Physics.OverlapCircleAll(Vector2.Zero, 0.1f));
            // The queries without a filter follow this setting; until here it let the trigger
            // through.
            Physics.QueriesHitTriggers = false;
            Assert.Equal([solid], Physics.OverlapCircleAll(Vector2.Zero, 0.1f));
        });
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNeverReported()
    {
        HeadlessRunner.Run(world =>
        {
            var parent = Root("p");
            var disabled = Collider<BoxCollider>("disabled", Vector3.Zero);
            var underInactive = Collider<BoxCollider>("child", Vector3.Zero, parent);
            var destroyed = Collider<BoxCollider>("destroyed", Vector3.Zero);
            var inactiveFromStart = new SceneObject("late");
            inactiveFromStart.SetActive(false);
            // Added while its object is inactive, so this collider has not been live before the
            // first query.
            var late = inactiveFromStart.AddComponent<BoxCollider>();
            disabled.Enabled = false;
            parent.SceneObject.SetActive(false);
            EngineObject.Destroy(destroyed.SceneObject);

            // Asked before any frame has run: a pending destroy must hide the collider at once,
            // although its teardown waits for the end of the frame. The same question after the
            // frame covers the finished teardown.
            Assert.Empty(Physics.OverlapCircleAll(Vector2.Zero, 0.1f));
            world.Step(1f / 60);
            Assert.Empty(Physics.OverlapCircleAll(Vector2.Zero, 0.1f));

            disabled.Enabled = true;
            parent.SceneObject.SetActive(true);
            inactiveFromStart.SetActive(true);
            // creation order, not the order they came back in
            Assert.Equal([disabled, underInactive, late], Physics.OverlapCircleAll(Vector2.Zero, 0.1f));
        });
    }

    [Fact]
    public void CollidersDestroyedAtOnceBesideOnesPendingLeaveTheBroadphaseEmpty()
    {
        HeadlessRunner.Run(world =>
        {
            // destroyed colliders all equal none: each must still take out its own entries
            var pending = Collider<BoxCollider>("pending", Vector3.Zero);
            var atOnce = Collider<BoxCollider>("atOnce", Vector3.Zero);
            // Besides checking that both are there, this query makes the broadphase take them in,
            // so there are entries to be removed later.
            Assert.Equal(2, Physics.OverlapCircleAll(Vector2.Zero, 0.1f).Length);
            pending.Transform.Position = new(0.1f, 0, 0);
            atOnce.Transform.Position = new(0.2f, 0, 0); // both wait to be re-placed
            EngineObject.Destroy(pending.SceneObject);
            EngineObject.DestroyImmediate(atOnce.SceneObject);
            // Neither may be reported, the one destroyed at once or the one still pending.
            Assert.Empty(Physics.OverlapCircleAll(Vector2.Zero, 0.1f));

            world.StepFrames(1);
            // Read after the frame that finishes the pending destroy. An entry left in a cell
            // would not show in query results, but it shows in this count.
            Assert.Equal(0, world.GetService<PhysicsWorld>().BroadphaseEntries);
        });
    }

    // a long bar's moves: a step within its cells, a slide of a cell, of two cells on two axes, a jump clear of its old cells, a turn
    [Theory]
    [InlineData(0.5f, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(-4, 2, 0)]
    [InlineData(40, -30, 0)]
    [InlineData(0, 0, 90)]
    public void ABarMovedIsFoundOnlyWhereItNowLiesAndHoldsTheEntriesOfAFreshOne(float dx, float dy, float turn)
    {
        HeadlessRunner.Run(world =>
        {
            var bar = Collider<BoxCollider>("bar", new(1, 1, 0));
            bar.Size = new(20, 1.5f);
            var physics = world.GetService<PhysicsWorld>();
            // Places the bar where it starts, so that the move below has old cells to clear.
            Assert.Same(bar, Physics.OverlapCircle(new(10, 1), 0.05f));

            bar.Transform.Position += new Vector3(dx, dy, 0);
            bar.Transform.LocalEulerAngles = new(0, 0, turn);
            var centre = new Vector2(1 + dx, 1 + dy);
            // Half the bar's size, 20 by 1.5, with the two sides exchanged for a turn of 90
            // degrees.
            var half = turn == 0 ? new Vector2(10, 0.75f) : new Vector2(0.75f, 10);
            // Probes the area every half unit, which takes in the bar's old place and its new one.
            for (var x = -60f; x <= 60; x += 0.5f)
            {
                for (var y = -40f; y <= 40; y += 0.5f)
                {
                    // Distance outside the bar's edges on each axis, negative within them. A point
                    // 3 to the right of the centre of the unturned bar gives d.X = 3 - 10 = -7,
                    // inside. Both must be negative for a hit.
                    var d = Vector2.Abs(new Vector2(x, y) - centre) - half;
                    if (Math.Abs(d.X) < 0.2f || Math.Abs(d.Y) < 0.2f)
                    {
                        continue; // too near an edge to say
                    }
                    Assert.Equal(d.X < 0 && d.Y < 0, Physics.OverlapCircle(new(x, y), 0.05f) == bar);
                }
            }
            // the cells it left hold nothing of it, the cells it entered hold it once
            var moved = physics.BroadphaseEntries;
            // A second bar of the same shape in the same place shows how many entries such a bar
            // needs when it has not moved.
            var fresh = Collider<BoxCollider>("fresh", bar.Transform.Position);
            fresh.Size = bar.Size;
            fresh.Transform.LocalEulerAngles = bar.Transform.LocalEulerAngles;
            // Must come before the count is read again, because this query is what brings the
            // fresh bar into the broadphase.
            Assert.Equal(2, Physics.OverlapCircleAll(centre, 0.05f).Length);
            // If the moved bar had kept an old cell or entered one twice, its share would be
            // larger than the fresh bar's and the total would not be twice the same number.
            Assert.Equal(2 * moved, physics.BroadphaseEntries);
        });
    }

    [Fact]
    public void LayerAndTagChangedAtRunTime()
    {
        HeadlessRunner.Run(world =>
        {
            var layers = world.Layers;
            layers.SetName(8, "Obstacle");
            layers.SetName(9, "Player");
            var box = Collider<BoxCollider>("b", Vector3.Zero);
            var obstacles = LayerMask.GetMask("Obstacle");
            // The box is still on its first layer, which the mask leaves out, so it must be missed
            // although the circle lies on it.
            Assert.Null(Physics.OverlapCircle(Vector2.Zero, 0.1f, obstacles));

            box.SceneObject.Layer = LayerMask.NameToLayer("Obstacle");
            Assert.Same(box, Physics.OverlapCircle(Vector2.Zero, 0.1f, obstacles));
            // The name without a layer is accepted and must not make the mask match the box's
            // layer.
            Assert.Null(Physics.OverlapCircle(Vector2.Zero, 0.1f, LayerMask.GetMask("Player", "NoSuchLayer")));

            box.SceneObject.Tag = "PlayerFoot";
            // The tag is changed after the collider was made and is read back through the collider
            // that the query returns.
            Assert.True(Physics.OverlapCircle(Vector2.Zero, 0.1f, obstacles)!.CompareTag("PlayerFoot"));
        });
    }

    [Fact]
    public void LayerNamesAreOnePerLayer()
    {
        HeadlessRunner.Run(world =>
        {
            var layers = world.Layers;
            Assert.Equal(0, LayerMask.NameToLayer("Default"));
            // A name without a layer gives -1, which is not a layer number and must not be used as
            // a shift.
            Assert.Equal(-1, LayerMask.NameToLayer("Player"));
            layers.SetName(6, "Player");
            Assert.Equal(1 << 6, LayerMask.GetMask("Player").Value);
            Assert.Equal("Player", LayerMask.LayerToName(6));
            // The name already belongs to layer 6; giving it to layer 7 as well would leave
            // NameToLayer two answers.
            Assert.Throws<ArgumentException>(() => layers.SetName(7, "Player"));
            // Layers run from 0 to 31, one for each bit of the mask, so 32 is the first number out
            // of range.
            Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "Far"));
        });
    }

    [Fact]
    public void ColliderOverlapSkipsItselfAndFillsSlotsInCreationOrder()
    {
        HeadlessRunner.Run(world =>
        {
            var all = new List<BoxCollider>();
            for (var i = 0; i < 13; i++)
            {
                // spread over several grid cells so the hash order differs from creation order
                all.Add(Collider<BoxCollider>("b" + i, new((12 - i) * 0.9f, 0, 0)));
            }
            // Takes one from the middle, so that leaving itself out makes a gap within the order
            // and not at its end.
            var self = all[6];
            // Its centre is at x 5.4 and its half width is now 20, so it covers all the others,
            // which lie between 0 and 10.8.
            self.Size = new(40, 1);
            var slots = new Collider?[10];

            var n = self.Overlap(ContactFilter.NoFilter, slots);

            // Twelve others overlap but there are ten slots; the return value is the number
            // filled, not the number found.
            Assert.Equal(10, n);
            // The slots must hold the ten created first, b0 to b5 and b7 to b10, so the order has
            // to be settled before the result is cut off.
            Assert.Equal(all.Where(c => c != self).Take(10), slots);
            var list = new List<Collider>();
            Assert.Equal(12, self.Overlap(ContactFilter.NoFilter, list));
            Assert.DoesNotContain(self, list);
        });
    }

    [Fact]
    public void BroadphaseAgreesWithBruteForceWhileThingsMove()
    {
        HeadlessRunner.Run(world =>
        {
            Physics.QueriesHitTriggers = true;
            // A set seed gives the same scene and the same queries on every run, so a failure can
            // be repeated.
            var random = new Random(1234);
            var colliders = new List<Collider>();
            for (var i = 0; i < 300; i++)
            {
                // Mixes small boxes and circles with bars up to 80 units long, which spread over
                // many cells.
                Collider c = (i % 3) switch
                {
                    0 => Collider<BoxCollider>("b", Vector3.Zero).Apply(b => b.Size = new(random.NextSingle() * 3, random.NextSingle() * 3)),
                    1 => Collider<CircleCollider>("c", Vector3.Zero).Apply(c => c.Radius = random.NextSingle() * 2),
                    _ => Collider<BoxCollider>("big", Vector3.Zero).Apply(b => b.Size = new(random.NextSingle() * 80, 1)),
                };
                colliders.Add(c);
            }
            // a layer only a few colliders use at a time (as the hero's): queries on it alone look
            // at those few, so they must follow every move, layer change, removal and new collider
            const int rare = 5;
            var results = new List<Collider>();
            for (var round = 0; round < 20; round++)
            {
                foreach (var c in colliders)
                {
                    // About half of them move in a round, so that re-placed colliders are mixed
                    // with ones that stay where they were.
                    if (random.NextSingle() < 0.5f)
                    {
                        c.Transform.Position = new(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50, 0);
                        c.Transform.LocalEulerAngles = new(0, 0, random.Next(4) * 90);
                    }
                    if (random.NextSingle() < 0.1f)
                    {
                        // Layers 0 to 3 are the busy ones. A collider on the rare layer can be
                        // drawn back to them here, so that layer loses members as well as gaining
                        // them.
                        c.SceneObject.Layer = random.Next(4);
                    }
                    else if (random.NextSingle() < 0.01f)
                    {
                        c.SceneObject.Layer = rare;
                    }
                }
                for (var gone = 0; gone < 5; gone++)
                {
                    var i = random.Next(colliders.Count);
                    // Both ways of destroying are mixed, so that pending and finished removals
                    // meet in one round.
                    if (random.Next(2) == 0)
                    {
                        EngineObject.DestroyImmediate(colliders[i].SceneObject);
                    }
                    else
                    {
                        EngineObject.Destroy(colliders[i].SceneObject);
                    }
                    // Taken off the test's list at once for both, since a collider marked for
                    // destruction must not be reported either.
                    colliders.RemoveAt(i);
                    // Puts a new collider in place of the one removed, which keeps the number at
                    // 300 through all the rounds.
                    var fresh = Collider<CircleCollider>("new", new(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50, 0));
                    fresh.Radius = random.NextSingle() * 2;
                    fresh.SceneObject.Layer = random.Next(3) == 0 ? rare : random.Next(4);
                    colliders.Add(fresh);
                }
                world.StepFrames(1);
                // Query results come in creation order and ids follow that order, so a sort by id
                // makes the two lists comparable item by item.
                colliders.Sort(static (a, b) => a.id.CompareTo(b.id));
                for (var q = 0; q < 20; q++)
                {
                    var at = new Vector2(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50);
                    // One query in four may have a radius of up to 40 and cover many cells; the
                    // others stay below 3.
                    var r = random.NextSingle() * (q % 4 == 0 ? 40 : 3);
                    // Even queries ask for the rare layer alone. Odd ones take 1 to 15, which is
                    // some mix of layers 0 to 3 and at least one of them.
                    var mask = q % 2 == 0 ? 1 << rare : random.Next(1, 16);
                    Physics.OverlapCircle(at, r, ContactFilter.ForLayers(mask, useTriggers: true), results);
                    // The brute-force answer: every collider is tested by its layer bit and its
                    // exact shape, without the broadphase.
                    var expected = colliders.Where(c => (mask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapsShape(ShapeView.Circle(at, r))).ToList();
                    Assert.Equal(expected, results);
                    // the single answer is the list's first, whatever order the cells hold them in
                    Assert.Same(expected.FirstOrDefault(), Physics.OverlapCircle(at, r, mask));
                    var size = new Vector2(random.NextSingle() * 6, random.NextSingle() * 6);
                    var angle = random.Next(8) * 45;
                    Physics.OverlapBox(at, size, angle, ContactFilter.ForLayers(mask, useTriggers: true), results);
                    Assert.Same(results.FirstOrDefault(), Physics.OverlapBox(at, size, angle, mask));
                    // a search for any one that counts answers as the list does, also when the
                    // count runs queries of its own in the middle of it
                    var probe = colliders[random.Next(colliders.Count)];
                    var filter = ContactFilter.ForLayers(mask, useTriggers: true);
                    // With 1 every collider counts, with 2 or 3 only those whose id divides
                    // evenly, so the search sometimes has to pass over hits and may end with none.
                    var every = random.Next(1, 4);
                    // The predicate runs a query in the middle of the outer search and drops its
                    // answer; the outer search must not be upset by it. The mask -1 has all bits
                    // set and so asks for all layers.
                    bool Counts(Collider c)
                    {
                        Physics.OverlapCircle(at, r, results.Count > 0 ? mask : -1);
                        return c.id % every == 0;
                    }
                    probe.Overlap(filter, results);
                    // Worked out from the full list before OverlapAny runs, as the answer it has
                    // to match.
                    var listed = results.Exists(c => c.id % every == 0);
                    Assert.Equal(listed, probe.OverlapAny(filter, Counts));
                }
            }
        });
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the change on the value and returns that value, so that a collider can be made, set up
    /// and handed on in a single expression, as the geometry cases need.
    /// </summary>
    public static T Apply<T>(this T value, Action<T> change)
    {
        change(value);
        return value;
    }
}
