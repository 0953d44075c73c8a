namespace VaultRunner.Engine;

/// <summary>
/// The current thread's world log. Off a game thread (no world) lines go to the console only, so a
/// stray call from a worker never throws.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (World.HasCurrent)
        {
            World.Current.Log.Write(level, text);
        }
        else
        {
            Console.Error.WriteLine(new LogLine(level, text ?? "", 0).ToString());
        }
    }
}
