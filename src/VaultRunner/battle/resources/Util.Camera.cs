using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The battle camera's roll: the shake of a hit, a star or a broken barrier, and setting it straight.
public static partial class Util
{
    /// <summary>The virtual camera under the main camera.</summary>
    public const string VirtualCameraName = "CM vcam1";

    /// <summary>An angle in degrees moved into -180..180.</summary>
    public static float PossessZAngle(float zAngle)
    {
        while (zAngle > 180)
        {
            zAngle -= 360;
        }
        while (zAngle < -180)
        {
            zAngle += 360;
        }
        return zAngle;
    }

    public static VirtualCamera? BattleVirtualCamera(Camera? main) =>
        main?.Transform.Find(VirtualCameraName)?.GetComponent<VirtualCamera>();

    /// <summary>
    /// A routine, run by its caller: the roll starts at <paramref name="spd"/> degrees, moves 0.2° a
    /// frame toward zero while above 1°, and swings to the other side on reaching
    /// ±<paramref name="maxDegree"/>, at most <paramref name="shakeCount"/> swings; no shake in the endless mode.
    /// </summary>
    public static IEnumerator CameraShake(int shakeCount, float spd, float maxDegree)
    {
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            yield return null;
            yield break;
        }
        var main = Camera.Main;
        var vcam = BattleVirtualCamera(main);
        if (main is null || vcam is null)
        {
            yield break;
        }
        vcam.Dutch = spd;
        var swings = 0;
        var canCount = true;
        var fac = 1f;
        var roll = 0f;
        while (swings <= shakeCount)
        {
            roll = PossessZAngle(main.Transform.EulerAngles.Z);
            if (-maxDegree < roll && roll < maxDegree)
            {
                canCount = true;
            }
            if (roll >= maxDegree && canCount)
            {
                fac = -1;
                canCount = false;
                swings++;
                spd = -spd;
            }
            else if (roll <= -maxDegree && canCount)
            {
                fac = 1;
                canCount = false;
                swings++;
                spd = -spd;
            }
            if (MathF.Abs(spd) > 1)
            {
                spd -= 0.2f * fac;
            }
            vcam.Dutch = spd;
            yield return null;
        }
        while (roll >= 1)
        {
            yield return null;
            roll = PossessZAngle(main.Transform.EulerAngles.Z);
        }
        ResetCameraRotate();
    }

    /// <summary>The battle camera set straight: no rotation, no roll.</summary>
    public static void ResetCameraRotate()
    {
        var main = Camera.Main;
        if (main is null)
        {
            return;
        }
        var vcam = BattleVirtualCamera(main);
        if (vcam is not null)
        {
            vcam.Enabled = false;
        }
        main.Transform.Rotation = Quaternion.Identity;
        if (vcam is not null)
        {
            vcam.Dutch = 0;
            vcam.Enabled = true;
        }
    }
}
