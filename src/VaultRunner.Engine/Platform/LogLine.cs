namespace VaultRunner.Engine;

/// <summary>
/// One line of a world's log, with the frame it was written in and, for an error raised by an
/// exception, the exception's stack trace (empty otherwise).
/// </summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame, string StackTrace = "")
{
    public override string ToString()
    {
        var text = StackTrace.Length == 0 ? Text : Text + "\n" + StackTrace;
        return Level switch
        {
            LogLevel.Warning => $"[warning] {text}",
            LogLevel.Error => $"[error] {text}",
            _ => text,
        };
    }
}
