namespace VaultRunner;

/// <summary>The tilemaps of a level grid; level records hold the name, never the number.</summary>
public enum TilemapName
{
    PreviewMap = 0,
    Wallmap22 = 1,
    InterActMap = 2,
    TrapActMap = 3,
    StaticMap = 4,
    MonsterMap = 5,
    EnvironmentMap = 6,
    TriggerMap = 7,
}
