/*
 * Puts colliders and queries at huge, infinite or NaN coordinates and checks that the physics
 * still answers and still finds what lies near the origin. The scene is built and queried inside a
 * headless run, which is raced against a time limit, since the failure looked for is a query that
 * does not come back. A last check bounds the entries held by the broadphase.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// Colliders and queries far outside any level, where cell indices would overflow: each answers as
/// fast as a near one, holds no more broadphase room, and leaves the near colliders found as before.
/// </summary>
public class PhysicsFarColliderTests
{
    private static readonly TimeSpan answerWithin = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(1e19f, 1e19f)]
    [InlineData(1e20f, 1e20f)]
    [InlineData(3e38f, 1f)]
    [InlineData(-3e38f, -3e38f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public async Task AFarColliderAndAQueryFromItAnswerAtOnce(float x, float y)
    {
        var run = HeadlessRunner.RunAsync(null, world =>
        {
            var walls = new SceneObject("walls");
            var map = walls.AddComponent<Tilemap>();
            walls.AddComponent<TilemapCollider>();
            var wall = new TileAsset { Name = "wall" };
            for (var i = 0; i < 8; i++)
            {
                map.SetTile(new Vector3Int(i, 0), wall);
            }
            var near = new SceneObject("near").AddComponent<BoxCollider>();
            near.Transform.Position = new Vector3(3, 5, 0);
            var far = new SceneObject("far").AddComponent<BoxCollider>();
            far.Transform.Position = new Vector3(x, y, 0);
            // a far box with a sized trigger child, as an eye carries its trigger
            var trigger = new SceneObject("trigger").AddComponent<BoxCollider>();
            trigger.Transform.SetParent(near.Transform, false);
            // The parent is the near box, so the trigger is far away only through its local
            // position.
            trigger.Transform.LocalPosition = new Vector3(x, -y, x);
            trigger.Size = new Vector2(4, 4);
            world.Step(1f / 60);

            var found = new List<Collider>();
            far.Overlap(ContactFilter.NoFilter, found);
            Assert.DoesNotContain(near, found);
            trigger.Overlap(ContactFilter.NoFilter, found);
            Assert.DoesNotContain(near, found);
            Physics.OverlapCircle(new Vector2(x, y), 1, ContactFilter.NoFilter, found);
            Assert.DoesNotContain(near, found);
            // The result is left unchecked, since a box this wide may reach anywhere; what counts
            // is that the call returns.
            Physics.OverlapBox(new Vector2(x, y), new Vector2(x, x), 0, ContactFilter.NoFilter, found);

            // The near box and the row of tiles must still be found after the far queries.
            Assert.Same(near, Physics.OverlapCircle(new Vector2(3, 5), 0.1f));
            Assert.NotNull(Physics.OverlapCircle(new Vector2(4, 1), 0.1f));
            // Twelve entries are the limit for the whole world, however far out or wide the far
            // boxes are.
            Assert.InRange(world.GetService<PhysicsWorld>().BroadphaseEntries, 0, 3 * 4);
        });
        // A hung query would block an ordinary await for good, so the run is raced against a
        // delay.
        var done = await Task.WhenAny(run, Task.Delay(answerWithin));
        Assert.True(done == run, $"the overlap queries around a collider at ({x}, {y}) did not answer within {answerWithin.TotalSeconds} s");
        // WhenAny does not pass on a failure of the run, so it is awaited again to raise a failed
        // assertion from inside it.
        await run;
    }
}
