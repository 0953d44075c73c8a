/*
 * Builds one input action map in code and exposes its actions for callers to subscribe to. The
 * constructor registers every action with its control path and interactions; Enable and Disable
 * then switch the whole map, so no action is toggled alone. InBattleWindow enables its instance
 * before attaching handlers and detaches them after disabling it.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The "GamePlay" action map: mouse button and position, the primary touch's tap and movement, the
/// positions, presses and movement of touches 0 and 1, and a slow press anywhere on the touch screen.
/// Each user makes its own instance and enables or disables it.
/// </summary>
public sealed class GamePlayActions : IDisposable
{
    public const string MapName = "GamePlay";

    public GamePlayActions()
    {
        GamePlay = new InputActionMap(MapName);
        // MouseDrag depends on both interactions: a press starts a drag only when reported by the
        // tap, and a cancel ends it only when reported by the slow tap, so a canceled tap leaves
        // the drag running. Dropping or swapping either one changes when drags begin and end.
        MouseLeftClick = GamePlay.AddAction("MouseLeftClick", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap(pressPoint=0.05),SlowTap(duration=0.8)");
        MousePositiion = GamePlay.AddAction("MousePositiion", InputActionType.Value, InputControlPaths.MousePosition);
        Touch = GamePlay.AddAction("Touch", InputActionType.Button, InputControlPaths.PrimaryTouchTap, "Tap");
        FingerDelta = GamePlay.AddAction("FingerDelta", InputActionType.Value, InputControlPaths.PrimaryTouchDelta);
        // Reads touch 0, unlike FingerRealPosSub and ContactSub, which read touch 1; FingerDelta
        // follows the primary touch instead.
        FingerDeltaSub = GamePlay.AddAction("FingerDeltaSub", InputActionType.Value, InputControlPaths.Touch0Delta);
        FingerRealPos = GamePlay.AddAction("FingerRealPos", InputActionType.PassThrough, InputControlPaths.Touch0Position, "Press");
        FingerRealPosSub = GamePlay.AddAction("FingerRealPosSub", InputActionType.PassThrough, InputControlPaths.Touch1Position, "Press");
        ContactMain = GamePlay.AddAction("ContactMain", InputActionType.PassThrough, InputControlPaths.Touch0Press, "Press");
        ContactSub = GamePlay.AddAction("ContactSub", InputActionType.PassThrough, InputControlPaths.Touch1Press, "Press");
        Press = GamePlay.AddAction("Press", InputActionType.Button, InputControlPaths.TouchscreenPress, "SlowTap(duration=0.5)");
    }

    public InputActionMap GamePlay { get; }

    public InputAction MouseLeftClick { get; }
    public InputAction MousePositiion { get; }
    public InputAction Touch { get; }
    public InputAction FingerDelta { get; }
    public InputAction FingerDeltaSub { get; }
    public InputAction FingerRealPos { get; }
    public InputAction FingerRealPosSub { get; }
    public InputAction ContactMain { get; }
    public InputAction ContactSub { get; }
    public InputAction Press { get; }

    public void Enable() => GamePlay.Enable();

    public void Disable() => GamePlay.Disable();

    /// <summary>
    /// Only disables the map; handlers stay attached until their subscriber removes them.
    /// </summary>
    public void Dispose() => Disable();
}
