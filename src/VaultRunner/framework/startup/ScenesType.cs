namespace VaultRunner;

/// <summary>A tag stored on each window; the game runs in one scene and nothing reads it.</summary>
public enum ScenesType
{
    HomeScene = 0,
    BattleScene = 1,
    MixScene = 2,
}
