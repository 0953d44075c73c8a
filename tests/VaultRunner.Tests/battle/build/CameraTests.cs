/*
 * Tests what the battle camera follows and how it rolls when shaken. The follow test builds a
 * small room through BattleWorld.Play and compares the camera with its target after it has had
 * time to settle. The shake tests need no level: they ensure a main camera, run Util.CameraShake
 * as a routine and read the roll about Z after stepping frames.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

public class CameraTests
{
    /// <summary>
    /// The bottom string is cell row 0, so the door stands in cell (2, 2), whose world centre is
    /// (4, 4).
    /// </summary>
    private static readonly string[] room = ["#####", "#...#", "#.S.#", "#...#", "#####"];

    /// <summary>
    /// Each row gives a play type, whether the camera is locked, and the expected pixels per unit:
    /// 7 when locked, 8 otherwise.
    /// </summary>
    [Theory]
    [InlineData(BattleDataManager.PlayType.Normal, false, 8)]
    [InlineData(BattleDataManager.PlayType.EditPlay, false, 8)]
    [InlineData(BattleDataManager.PlayType.CityMode, false, 8)]
    [InlineData(BattleDataManager.PlayType.LockCamera, true, 7)]
    public void TheCameraFollowsTheHeroOrInLockCameraStaysOnTheLevelsTarget(BattleDataManager.PlayType type, bool locked, int pixels) => Run(world =>
    {
        var record = Record("LvlPrefab_1", room);
        record.eyeOnPos = [3, 5, 0];
        var hero = Play(world, record, type);
        var manager = BattleObjManager.Instance;
        var vcam = manager.virtualCamera!;
        Assert.Same(Util.BattleVirtualCamera(Camera.Main), vcam);
        Assert.Same(locked ? manager.curLvlTransform!.Find("EyeOn") : hero.Transform, vcam.Follow);
        Assert.Equal(0, vcam.DeadZoneWidth);
        Assert.Equal(pixels, manager.ppCamera!.AssetsPixelsPerUnit);
        // Gives the camera 120 frames to reach its target; the positions are then compared to one
        // decimal place only.
        world.StepFrames(120);
        var at = Camera.Main!.Transform.Position;
        var target = locked ? manager.curLvlTransform!.Find("EyeOn")!.Position : hero.Transform.Position;
        Assert.Equal(target.X, at.X, 1);
        Assert.Equal(target.Y, at.Y, 1);
        // hidden in LockCamera, the door is grown all the same and never fades
        var door = manager.bornPoint!;
        Assert.True(EngineMath.Approximately(new Vector3(1, 1, 10), door.Transform.LocalScale) || Vector3.Distance(new Vector3(1, 1, 10), door.Transform.LocalScale) < 1e-4f);
        var sprite = door.GetComponent<SpriteRenderer>()!;
        Assert.Equal(locked ? 0f : 0.3f, sprite.Color.A, 3);
    });

    /// <summary>Starts the shake from its update, as a hit, a star or a barrier starts it inside a frame.</summary>
    private sealed class ShakeStarter : Behaviour
    {
        public Func<System.Collections.IEnumerator>? shake;

        protected override void Update()
        {
            if (shake is { } start)
            {
                // Cleared before the start so that the shake begins once; left set, it would start
                // another routine in every frame.
                shake = null;
                StartRoutine(start());
            }
        }
    }

    /// <summary>
    /// Rows hold the three CameraShake arguments and the roll expected after each frame. In the
    /// first, the roll begins at 3.3, loses 0.2 a frame and rests at 0.9. In the second it turns
    /// negative on the second frame, then shrinks in size from 2.1 to 0.9.
    /// </summary>
    public static TheoryData<int, float, float, float[]> Shakes => new()
    {
        { 4, 3.5f, 4, [3.3f, 3.1f, 2.9f, 2.7f, 2.5f, 2.3f, 2.1f, 1.9f, 1.7f, 1.5f, 1.3f, 1.1f, 0.9f, 0.9f, 0.9f] },
        { 1, 2.5f, 1.5f, [2.3f, -2.1f, -1.9f, -1.7f, -1.5f, -1.3f, -1.1f, -0.9f, -0.9f, -0.9f] },
        { 1, 1, 1, [1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void TheShakeRollsTheCameraFrameByFrame(int count, float spd, float max, float[] rolls) => Run(world =>
    {
        var main = BattleObjManager.EnsureMainCamera()!;
        var runner = new SceneObject("Shaker").AddComponent<ShakeStarter>();
        runner.shake = () => Util.CameraShake(count, spd, max);
        foreach (var roll in rolls)
        {
            world.StepFrames(1);
            Assert.Equal(roll, Util.PossessZAngle(main.Transform.EulerAngles.Z), 3);
        }
        // The routine's owner is destroyed and a frame stepped before the reset, so that the final
        // zero comes from the reset and no running shake turns the camera again.
        EngineObject.Destroy(runner.SceneObject);
        world.StepFrames(1);
        Util.ResetCameraRotate();
        world.StepFrames(1);
        Assert.Equal(0, Util.PossessZAngle(main.Transform.EulerAngles.Z), 3);
    });

    [Fact]
    public void TheEndlessModeDoesNotShake() => Run(world =>
    {
        // The play type is set before the shake starts. The arguments are those of the first
        // Shakes row, which rolls to 3.3 on its first frame, so a zero here is due to the mode.
        BattleDataManager.Instance.Init(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        var main = BattleObjManager.EnsureMainCamera()!;
        new SceneObject("Shaker").AddComponent<RoutineRunner>().StartRoutine(Util.CameraShake(4, 3.5f, 4));
        world.StepFrames(5);
        Assert.Equal(0, Util.PossessZAngle(main.Transform.EulerAngles.Z), 3);
    });
}
