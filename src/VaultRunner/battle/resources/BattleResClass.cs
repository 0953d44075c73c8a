namespace VaultRunner;

/// <summary>The resource families of the battle's cache, each with its folder prefix.</summary>
public enum BattleResClass
{
    /// <summary>"Audios/": audio clips.</summary>
    Audio = 0,

    /// <summary>"InGameSprite/": sprites.</summary>
    lnGameSprite = 1,

    /// <summary>"Prefab/GameLvls", the name appended directly: templates.</summary>
    GameLvl = 2,

    /// <summary>"Prefab/Effect/": effect templates.</summary>
    Effect = 3,

    /// <summary>"Prefab/": templates.</summary>
    NormalPrefab = 4,
}
