using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A backend for the large bodies' tests: on a scratch database, its clock standing unless the
/// test moves it (each large body sets a timer on it for its pace), its log kept; with the forms
/// the tests send whole or held part way.
/// </summary>
internal sealed record LargeBodyBackend(ScratchDatabase Db, BackendHost Host, BackendClient Client, ManualClock Clock, ListLoggerProvider Logs) : IAsyncDisposable
{
    public BackendClient From(IPAddress address) => new(Host.Url, address);

    public static async Task<LargeBodyBackend> StartAsync(ScratchDatabase db, Func<BackendOptions, BackendOptions>? settings = null)
    {
        var clock = new ManualClock();
        var logs = new ListLoggerProvider();
        var options = db.Options with { Clock = clock, ConfigureLogging = logging => logging.AddProvider(logs) };
        var host = await BackendHost.StartAsync(settings is null ? options : settings(options));
        return new LargeBodyBackend(db, host, new BackendClient(host.Url), clock, logs);
    }

    /// <summary>A URL-encoded form sent whole.</summary>
    public static ByteArrayContent Form(string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>A URL-encoded form whose first <paramref name="firstPart"/> bytes go at once and the rest once <paramref name="release"/> ends.</summary>
    public static HeldContent Held(string body, int firstPart, Task release)
    {
        var content = new HeldContent(Encoding.ASCII.GetBytes(body), firstPart, release);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    /// <summary>The reply's code, of an answer that must be a 200.</summary>
    public static int CodeOf((HttpStatusCode Status, string Body) answer)
    {
        Xunit.Assert.Equal(HttpStatusCode.OK, answer.Status);
        return BackendClient.Code(BackendClient.Element(answer.Body));
    }

    /// <summary>The status the service answered with, or none when it closed the connection before the client read one.</summary>
    public static async Task<HttpStatusCode?> AnswerOrBreakAsync(Task<(HttpStatusCode Status, string Body)> post)
    {
        try
        {
            return (await post).Status;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="text"/>, for <paramref name="what"/> when it is said.</summary>
    public async Task WaitForLinesAsync(string text, int count = 1, string? what = null)
    {
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (Logs.Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
        {
            Xunit.Assert.True(DateTime.UtcNow < deadline,
                $"fewer than {count} log lines with \"{text}\" within {BackendClient.Patience.TotalSeconds} s{(what is null ? "" : " for " + what)}");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        await Db.DisposeAsync();
    }
}
