using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend;

/// <summary>
/// The console log of the backend and of the player that hosts it: one line an entry, each with
/// its UTC time to the millisecond, so that lines of several instances and of the proxy line up.
/// </summary>
public static class BackendLog
{
    public const string TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";

    public static void UseConsole(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(static console =>
        {
            console.SingleLine = true;
            console.UseUtcTimestamp = true;
            console.TimestampFormat = TimestampFormat;
        });
    }

    /// <summary>An exception's message as one line, for a start-up that failed: the innermost of a wrapper's.</summary>
    public static string OneLine(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner })
        {
            e = inner;
        }
        return e.Message.ReplaceLineEndings(" ").Trim();
    }
}
