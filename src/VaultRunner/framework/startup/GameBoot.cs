using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Puts the boot scene into the current world; the start-up runs from its first frame on.</summary>
public static class GameBoot
{
    public const string BootScenePath = "Scenes/Boot";

    /// <summary>The boot object, named "Boot" (not "(Clone)": it is the scene's own object).</summary>
    public static SceneObject Start()
    {
        var boot = WindowAssets.Instantiate(BootScenePath) ?? throw new InvalidOperationException($"the boot scene \"{BootScenePath}\" is missing from the packaged resources");
        boot.Name = "Boot";
        return boot;
    }
}
