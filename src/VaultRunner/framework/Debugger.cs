namespace VaultRunner;

/// <summary>
/// The game's logging wrapper. Off the phone platforms (always, here) a message goes to the log as
/// an information, warning or error line; information lines are also kept in the on-screen error
/// list of <see cref="DebugManager"/>.
/// </summary>
public static class Debugger
{
    public static void Log(object? message)
    {
        var text = message?.ToString() ?? "Null";
        GameLog.Write(GameLogLevel.Info, text);
        DebugManager.Log(text);
    }

    public static void LogWarning(object? message) => GameLog.Write(GameLogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => GameLog.Write(GameLogLevel.Error, message?.ToString() ?? "Null");
}
