namespace VaultRunner;

/// <summary>
/// The game's logging wrapper over the engine's log. Off the phone platforms (always, here) a
/// message becomes an information, warning or error line; information lines also join the
/// on-screen error list of <see cref="DebugManager"/>.
/// </summary>
public static class Debugger
{
    public static void Log(object? message)
    {
        var text = TextOf(message);
        Engine.Log.Info(text);
        DebugManager.Log(text);
    }

    public static void LogWarning(object? message) => Engine.Log.Warning(TextOf(message));

    public static void LogError(object? message) => Engine.Log.Error(TextOf(message));

    private static string TextOf(object? message) => message?.ToString() ?? "Null";
}
