namespace VaultRunner;

/// <summary>The log lines of one world, and where they are written as they come.</summary>
public static class GameLog
{
    private sealed class Lines
    {
        public readonly List<(GameLogLevel level, string text)> all = new();
        public Action<GameLogLevel, string>? sink;
    }

    private static Lines Current => WorldLocal<Lines>.Get(static () => new Lines());

    public static IReadOnlyList<(GameLogLevel level, string text)> All => Current.all;

    /// <summary>Receives every line as it is written (the headless runner prints them).</summary>
    public static Action<GameLogLevel, string>? Sink
    {
        get => Current.sink;
        set => Current.sink = value;
    }

    public static void Write(GameLogLevel level, string text)
    {
        var lines = Current;
        lines.all.Add((level, text));
        lines.sink?.Invoke(level, text);
    }
}
