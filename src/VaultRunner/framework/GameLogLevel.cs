/*
 * Tags each GameLog line with its severity.
 */
namespace VaultRunner;

public enum GameLogLevel
{
    Info,
    Warning,
    /// <summary>
    /// The only level DebugManager.HandleLog keeps.
    /// </summary>
    Error,
}
