/*
 * Checks how the main camera gets its size, position and roll, and how it converts between pixels
 * and world units. Rig sets the screen size and builds a main camera with a virtual camera as its
 * child. The virtual camera steers the main one when a frame runs, so the tests move a target or
 * change a setting, step the world and read the main camera. Expected values follow from the
 * orthographic size, which is half the visible height, and from the screen's aspect ratio.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class CameraTests
{
    private static readonly WorldOptions eighths = new() { FrameDelta = 0.125f, LogToConsole = false };

    /// <summary>
    /// The tag lets Camera.Main find the camera, and z = -10 puts the plane z = 0 at depth 10, the
    /// third number in the conversion test.
    /// </summary>
    private static (Camera Main, VirtualCamera Virtual) Rig(World world, int width = 180, int height = 320)
    {
        world.GetService<ScreenService>().SetSize(width, height);
        var mainObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        mainObject.Transform.Position = new Vector3(0, 0, -10);
        var main = mainObject.AddComponent<Camera>();
        var vcamObject = new SceneObject("CM vcam1");
        vcamObject.Transform.SetParent(mainObject.Transform, false);
        var vcam = vcamObject.AddComponent<VirtualCamera>();
        return (main, vcam);
    }

    [Theory]
    [InlineData(8, 20f)]
    [InlineData(7, 22.857143f)]
    public void PixelPerfectSizeComesFromPixelsPerUnitAndTheReferenceHeight(int pixelsPerUnit, float halfHeight)
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (main, vcam) = Rig(world);
            vcam.OrthographicSize = 3; // overridden while the pixel-perfect camera is on
            var ppc = main.SceneObject.AddComponent<PixelPerfectCamera>();
            ppc.AssetsPixelsPerUnit = pixelsPerUnit;
            Assert.Equal((180, 320), (ppc.RefResolutionX, ppc.RefResolutionY));
            world.StepFrames(1);
            // Half the reference height divided by the pixels per unit: 320 / 2 / 8 = 20, and 320
            // / 2 / 7 = 22.857143.
            Assert.Equal(halfHeight, main.OrthographicSize, 4);
            ppc.Enabled = false;
            // Once the pixel-perfect camera is off, the next frame brings back the virtual
            // camera's own size.
            world.StepFrames(1);
            Assert.Equal(3, main.OrthographicSize);
        });
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWaysThroughPositionAndRoll()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (main, _) = Rig(world);
            main.OrthographicSize = 20; // 180 x 320 px shows 22.5 x 40 units
            main.Transform.Position = new Vector3(10, 0, -10);
            Assert.Same(main, Camera.Main);
            Assert.Equal(new Vector3(90, 160, 10), main.WorldToScreenPoint(new Vector3(10, 0, 0)));
            // The right edge lies 11.25 units from the camera at x = 10, and the top edge 20 units
            // above it. The bottom left corner below is found the same way: 10 - 11.25 = -1.25.
            Assert.Equal(new Vector3(180, 320, 10), main.WorldToScreenPoint(new Vector3(21.25f, 20, 0)));
            Assert.True(EngineMath.Approximately(new Vector3(-1.25f, -20, 0), main.ScreenToWorldPoint(new Vector3(0, 0, 10))));

            main.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // screen up is world -x
            // The top centre of the screen is 20 units from the camera, and after the roll that
            // distance runs along -x: 10 - 20 = -10.
            var p = main.ScreenToWorldPoint(new Vector3(90, 320, 10));
            Assert.True(EngineMath.Approximately(new Vector3(-10, 0, 0), p), p.ToString());
            var back = main.WorldToScreenPoint(p);
            Assert.True(EngineMath.Approximately(new Vector3(90, 320, 10), back), back.ToString());
        });
    }

    [Fact]
    public void VirtualCameraHoldsStillInsideTheDeadZoneAndStopsTheTargetAtItsEdge()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (main, vcam) = Rig(world, 1080, 1920);
            vcam.OrthographicSize = 10; // 11.25 units across
            // The width is a fraction of the screen: half of 11.25 units is 5.625, and 0.5 of that
            // is 2.8125 to each side.
            vcam.DeadZoneWidth = 0.5f; // +-2.8125 units around the centre
            vcam.SoftZoneWidth = 1;
            // Without damping the camera makes its whole correction in one frame, so exact
            // positions can be checked.
            vcam.Damping = Vector2.Zero;
            var hero = new SceneObject("hero").Transform;
            vcam.Follow = hero;
            world.StepFrames(1);
            Assert.Equal(Vector3.Zero with { Z = -10 }, main.Transform.Position);

            hero.Position = new Vector3(2, 0, 0);
            world.StepFrames(1);
            Assert.Equal(0, main.Transform.Position.X);

            hero.Position = new Vector3(4, 0, 0);
            world.StepFrames(1);
            // The camera moves only as far as it takes to bring the target back to the edge of the
            // dead zone: 4 - 2.8125 = 1.1875.
            Assert.Equal(4 - 2.8125f, main.Transform.Position.X, 4);
            Assert.Equal(-10, main.Transform.Position.Z);
            Assert.Equal(10, main.OrthographicSize);
        });
    }

    [Fact]
    public void DampedFollowEasesWithinTheSoftZoneAndRollIsApplied()
    {
        HeadlessRunner.Run(eighths, world =>
        {
            var (main, vcam) = Rig(world, 1080, 1920);
            vcam.OrthographicSize = 10;
            vcam.SoftZoneWidth = 0.8f; // the target never gets further than +-4.5 units from the centre
            vcam.Damping = new Vector2(1, 1);
            vcam.Dutch = 180;
            var hero = new SceneObject("hero").Transform;
            vcam.Follow = hero;
            world.StepFrames(1); // first frame snaps onto the target
            hero.Position = new Vector3(1, 0, 0);
            world.StepFrames(1);
            var x = main.Transform.Position.X;
            // One frame of 0.125 s is short against a damping of 1, so the camera has set off but
            // has not arrived. The 16 frames after it, 2 s, bring it to within rounding of the
            // target.
            Assert.InRange(x, 0.01f, 0.9f);
            world.StepFrames(16);
            Assert.Equal(1, main.Transform.Position.X, 2);
            Assert.Equal(180, main.Transform.LocalEulerAngles.Z, 3);

            hero.Position = new Vector3(11, 0, 0);
            world.StepFrames(1);
            // A jump of 10 units would leave the target outside the soft zone, so damping gives
            // way and the camera is at 6.5 or beyond at once; 1e-3 allows for float error.
            Assert.True(main.Transform.Position.X >= 11 - 4.5f - 1e-3f);

            vcam.Enabled = false;
            hero.Position = new Vector3(50, 0, 0);
            world.StepFrames(2);
            // Following would have brought the camera to at least 45.5, so staying under 12 shows
            // that a disabled virtual camera no longer moves it.
            Assert.True(main.Transform.Position.X < 12);
        });
    }
}
