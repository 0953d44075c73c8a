using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// The real game driven into a battle: once the home window is up it is closed as the level button
/// closes it, level 10 is entered and its start window left, then the hero is swiped up and down
/// its first corridor whenever it comes to rest, so nearly every frame moves.
/// </summary>
internal sealed class DashingGame(GameContext context) : SteeredGame(context)
{
    private Stage stage;
    private bool loaded;
    private bool up;

    private enum Stage
    {
        Home,
        Loading,
        Entering,
        Starting,
        Dashing,
    }

    /// <summary>The hero is dashing (the battle is up).</summary>
    public bool IsDashing => stage == Stage.Dashing;

    protected override void Steer()
    {
        switch (stage)
        {
            case Stage.Home when WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow):
                WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
                CoroutineManager.Instance!.Run(MapReader.LoadMapData(false, 10, () => loaded = true, 5));
                stage = Stage.Loading;
                break;
            case Stage.Loading when loaded:
                Util.EnterGame(new BattleInitData(10, false, null), BattleDataManager.PlayType.Normal);
                stage = Stage.Entering;
                break;
            case Stage.Entering when WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true } start:
                start.transform!.SceneObject.GetComponentsInChildren<Button>(false).First(static b => b.SceneObject.Name is "Btn_Close" or "Btn-Close").OnClick.Invoke();
                stage = Stage.Starting;
                break;
            case Stage.Starting when BattleObjManager.Instance.heroCtr is { LockMove: false }:
                stage = Stage.Dashing;
                break;
            case Stage.Dashing when BattleObjManager.Instance.heroCtr is { CanScoutMove: true, movementPool.Count: 0 }:
                up = !up;
                EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], up ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0), true);
                break;
        }
    }

    public sealed class Factory : IGameFactory
    {
        public IGameFrontEnd Create(GameContext context) => new DashingGame(context);
    }
}
