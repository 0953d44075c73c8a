/*
 * Gathers the lines of all categories in one queue, which the provider hands to each logger it
 * creates and exposes for reading.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>Keeps every log line of every level, formatted, for a test to search.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Loggers may enqueue from several threads while a test enumerates, which sees a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new ListLogger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class ListLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Without an exception the line ends in a space, as in "Warning Store: text ".
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
