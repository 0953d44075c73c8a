/*
 * Checks the tree of scene objects: placement through parents, sibling order, searches and active
 * state, along with a few EngineMath helpers. Transforms are moved or given a new parent, and then
 * their local and world values are read back. Version is the sign of change: it has to move when
 * an object's own placement or that of a parent changes, and to stay when nothing did. Structural
 * tests run inside HeadlessRunner.Run, while the pure maths at the end needs no world.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// An empty component that gives the searches by type something to find.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-90f)]
    [InlineData(450f)]
    public void QuarterTurnsReadBackExactly(float z)
    {
        HeadlessRunner.Run(world =>
        {
            var parent = new SceneObject("p");
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            child.Transform.LocalEulerAngles = new Vector3(0, 0, z);
            // The remainder keeps the sign in C#, so 360 is added before the second one: −90 gives
            // 270 and 450 gives 90. The comparisons below have no tolerance, as quarter turns must
            // read back without rounding errors.
            var expected = ((z % 360) + 360) % 360;
            Assert.Equal(expected, child.Transform.LocalEulerAngles.Z);
            Assert.Equal((expected + 90) % 360, child.Transform.EulerAngles.Z);
            child.Transform.LocalRotation = EngineMath.FromEulerZ(z); // through the quaternion too
            Assert.Equal(expected, child.Transform.LocalEulerAngles.Z);
        });
    }

    [Fact]
    public void WorldPlacementFollowsTheChainAndSetParentKeepsWorldOrLocalPlacement()
    {
        HeadlessRunner.Run(world =>
        {
            var parent = new SceneObject("p");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            var child = new SceneObject("c");
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            var version = child.Transform.Version;

            // Keeping the world position means undoing the parent: (1, 0) − (10, 0) = (−9, 0),
            // turned back by 90 degrees is (0, 9), and divided by the scale 2 is (0, 4.5).
            child.Transform.SetParent(parent.Transform, worldPositionStays: true);
            Assert.True(EngineMath.Approximately(new Vector3(1, 0, 0), child.Transform.Position));
            Assert.True(EngineMath.Approximately(new Vector3(0, 4.5f, 0), child.Transform.LocalPosition));

            var other = new SceneObject("o");
            other.Transform.LocalPosition = new Vector3(1, 0, 0);
            // Here the local position is kept instead: (1, 0) scaled is (2, 0), turned by 90
            // degrees is (0, 2), and moved by the parent is (10, 2).
            other.Transform.SetParent(parent.Transform, worldPositionStays: false);
            Assert.True(EngineMath.Approximately(new Vector3(10, 2, 0), other.Transform.Position));
            Assert.True(EngineMath.Approximately(new Vector3(2, 2, 1), other.Transform.LossyScale));

            var before = child.Transform.Version;
            parent.Transform.LocalPosition += Vector3.UnitX;
            // Both the new parent and the parent's later move must raise the child's version,
            // although the child's own local values were not set.
            Assert.True(child.Transform.Version > before && before > version);
            Assert.True(EngineMath.Approximately(new Vector3(2, 0, 0), child.Transform.Position));

            // The child is at (2, 0), which is (−9, 0) from the pivot; a quarter turn makes that
            // (0, −9), so it ends at (11, −9).
            child.Transform.RotateAround(new Vector3(11, 0, 0), Vector3.UnitZ, 90);
            Assert.True(EngineMath.Approximately(new Vector3(11, -9, 0), child.Transform.Position));
            // The child already hangs below this parent, so the call would close a loop in the
            // tree and has to throw.
            Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        });
    }

    [Fact]
    public void AChildSetToTheWorldPositionItHasStaysPutAndUnchanged()
    {
        HeadlessRunner.Run(world =>
        {
            // a parent whose inverse does not give the child's local position back exactly
            var parent = new SceneObject("p");
            parent.Transform.LocalPosition = new Vector3(3.3f, -7.1f, 0);
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, 33);
            parent.Transform.LocalScale = new Vector3(1.7f, 0.3f, 1);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0.1f, 0.7f, 0);
            var local = child.Transform.LocalPosition;
            var version = child.Transform.Version;

            for (var i = 0; i < 100; i++)
            {
                // Writing back the value just read must count as no change. If it went through the
                // parent's inverse each time, rounding could shift the local position over the 100
                // rounds and the version would rise.
                child.Transform.Position = child.Transform.Position;
            }

            Assert.Equal(local, child.Transform.LocalPosition);
            Assert.Equal(version, child.Transform.Version);
            // A real move must still get through, so the check for an unchanged position cannot
            // simply ignore writes.
            child.Transform.Position += new Vector3(1, 0, 0);
            Assert.NotEqual(version, child.Transform.Version);
        });
    }

    [Fact]
    public void ChildrenKeepOrderAndAreFoundByPathIndexAndComponent()
    {
        HeadlessRunner.Run(world =>
        {
            var root = new SceneObject("MainRoot");
            SceneObject Child(string name, SceneObject parent)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent.Transform, false);
                return o;
            }
            var a = Child("A", root);
            var b = Child("B", root);
            var logic = Child("LogicRoot", root);
            var deep = Child("Deep", logic);
            deep.AddComponent<Marker>();
            // Deactivating LogicRoot makes Deep inactive in the hierarchy while Deep's own flag
            // stays true, which is what the searches below tell apart.
            logic.SetActive(false);

            Assert.Equal(["A", "B", "LogicRoot"], root.Transform.Children.Select(c => c.Name));
            // The order goes from A, B, LogicRoot to LogicRoot, A, B, and moving A to the end then
            // gives LogicRoot, B, A.
            logic.Transform.SetAsFirstSibling();
            a.Transform.SetAsLastSibling();
            Assert.Equal(["LogicRoot", "B", "A"], root.Transform.Children.Select(c => c.Name));
            Assert.Equal(2, a.Transform.GetSiblingIndex());
            Assert.Same(b.Transform, root.Transform.GetChild(1));

            Assert.Same(deep.Transform, root.Transform.Find("LogicRoot/Deep")); // inactive ones too
            Assert.Null(SceneObject.Find("MainRoot/LogicRoot/Deep")); // the scene search sees active objects only
            Assert.Null(root.GetComponentInChildren<Marker>());
            Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
            Assert.False(deep.ActiveInHierarchy);
            Assert.True(deep.ActiveSelf);
            logic.SetActive(true);
            Assert.Same(deep, SceneObject.Find("MainRoot/LogicRoot/Deep"));
            Assert.Throws<ArgumentOutOfRangeException>(() => deep.Layer = 32);
        });
    }

    [Fact]
    public void ALeafAnswersForItsChildrenAndItsViewShowsChildrenAddedLater()
    {
        HeadlessRunner.Run(world =>
        {
            var leaf = new SceneObject("leaf");
            // Taken while there are no children and kept, so the later assertion shows that it is
            // a live view and not a snapshot.
            var view = leaf.Transform.Children;
            Assert.Empty(view);
            Assert.Equal(0, leaf.Transform.ChildCount);
            Assert.Null(leaf.Transform.Find("x"));
            Assert.Throws<ArgumentOutOfRangeException>(() => leaf.Transform.GetChild(0));

            var late = new SceneObject("late");
            late.Transform.SetParent(leaf.Transform, false);
            Assert.Same(late.Transform, Assert.Single(view));

            // a leaf that never had children, moved and read while a leaf, moves its new child with it
            var bare = new SceneObject("bare");
            bare.Transform.LocalPosition = new Vector3(1, 0, 0);
            Assert.True(EngineMath.Approximately(new Vector3(1, 0, 0), bare.Transform.Position));
            var under = new SceneObject("under");
            under.Transform.SetParent(bare.Transform, false);
            Assert.True(EngineMath.Approximately(new Vector3(1, 0, 0), under.Transform.Position));
            // Read before the parent moves, so that the move has to show as a different version on
            // the child.
            var seen = under.Transform.Version;
            bare.Transform.LocalPosition = new Vector3(4, 0, 0);
            Assert.True(EngineMath.Approximately(new Vector3(4, 0, 0), under.Transform.Position));
            Assert.NotEqual(seen, under.Transform.Version);
            Assert.Equal(0, under.Transform.GetSiblingIndex());
            EngineObject.Destroy(under);
            // Destroy is deferred to the end of the frame, so the child leaves its parent's list
            // only after a step.
            world.StepFrames(1);
            Assert.Equal(0, bare.Transform.ChildCount);
        });
    }

    /// <summary>
    /// Unlike MathF.Sign, which returns 0 for 0, this one returns only 1 or −1 for these rows, so a
    /// product with it does not vanish at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, -1f)]
    [InlineData(3f, 1f)]
    public void SignOfZeroIsPlusOne(float value, float sign) => Assert.Equal(sign, EngineMath.Sign(value));

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them. For
    /// 0.01 degrees it is about 1 − 4e−9, which a float cannot tell from 1; for 1 degree it is
    /// about 0.99996, which must already count as different.
    /// </summary>
    [Fact]
    public void RotationsDifferOnlyBeyondTheDotThreshold()
    {
        var q = EngineMath.FromEulerZ(30);
        Assert.False(EngineMath.RotationsDiffer(q, EngineMath.FromEulerZ(30.01f)));
        Assert.True(EngineMath.RotationsDiffer(q, EngineMath.FromEulerZ(31)));
        // The dot product is −1 here, so the comparison has to disregard its sign.
        Assert.False(EngineMath.RotationsDiffer(q, Quaternion.Negate(q))); // the same rotation
    }
}
