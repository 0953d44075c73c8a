using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Puts the boot scene into the current world; the start-up runs from its first frame on.</summary>
public static class GameBoot
{
    public static SceneObject Start()
    {
        var boot = new SceneObject("Boot");
        boot.AddComponent<GameLaunch>();
        return boot;
    }
}
