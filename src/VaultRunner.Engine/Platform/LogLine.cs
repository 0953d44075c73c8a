namespace VaultRunner.Engine;

/// <summary>One line of a world's log, with the frame it was written in.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"[warning] {Text}",
        LogLevel.Error => $"[error] {Text}",
        _ => Text,
    };
}
