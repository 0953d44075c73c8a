namespace VaultRunner;

/// <summary>The screen layer of a window: it picks the station the window hangs under while shown.</summary>
public enum WindowType
{
    Work = 0,
    Stick = 1,
    Pop = 2,
    Tips = 3,
    BattleScene = 4,
}
