using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A GET whose reply is handed back to the game thread (through the world's queue), for a routine to
/// wait on. Status 400 and above counts as an error.
/// </summary>
internal static class DataHttp
{
    private static readonly HttpClient client = new();

    public sealed class Request
    {
        public bool IsDone { get; internal set; }

        public string? Error { get; internal set; }

        public string? Text { get; internal set; }
    }

    public static Request Get(string url)
    {
        var request = new Request();
        var world = World.Current;
        _ = Task.Run(async () =>
        {
            string? error = null;
            string? text = null;
            try
            {
                using var reply = await client.GetAsync(url).ConfigureAwait(false);
                text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
                if ((int)reply.StatusCode >= 400)
                {
                    error = "HTTP " + (int)reply.StatusCode;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                error = e.Message;
            }
            world.Post(() =>
            {
                request.Error = error;
                request.Text = text;
                request.IsDone = true;
            });
        });
        return request;
    }
}
