using System.Collections;

namespace VaultRunner;

/// <summary>
/// The component of the boot object: adds <see cref="Game"/>, creates the global routine runner
/// and, one frame later, enters the game and publishes the build's art edition.
/// </summary>
public sealed class GameLaunch : SceneSingleton<GameLaunch>
{
    /// <summary>The art edition of the build, set on the boot object.</summary>
    public GameVersion curVersion;

    protected override void Awake()
    {
        base.Awake();
        SceneObject.AddComponent<Game>();
        CoroutineManager.Initialize();
        StartRoutine(Launch());
    }

    private IEnumerator Launch()
    {
        yield return null;
        Game.Instance.EnterGame();
        GlobalConfig.CurGameVersion = curVersion;
    }

    public void DebugShow() { }
}
