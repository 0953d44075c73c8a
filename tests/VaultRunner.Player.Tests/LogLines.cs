/*
 * Collects log text in memory: every logger it creates, whatever the category, appends to the one
 * shared queue, which At filters by level.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Player.Tests;

/// <summary>Keeps every line a player logs, with its level, for a test to look at.</summary>
internal sealed class LogLines : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel level, string text)> Lines { get; } = new();

    /// <summary>
    /// The query is lazy: each enumeration reads the queue again and includes lines logged since.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.level == level).Select(l => l.text);

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception is kept only as far as the formatter writes it into the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, formatter(state, exception)));
    }
}
