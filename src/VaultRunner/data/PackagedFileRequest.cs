/*
 * Get starts a thread-pool read and returns at once; the waiting routine polls IsDone, then checks
 * Error before using Bytes.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A read of a packaged file that a routine waits on; the bytes arrive on the game thread.</summary>
public sealed class PackagedFileRequest
{
    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public static PackagedFileRequest Get(string path)
    {
        var request = new PackagedFileRequest();
        // Taken on the caller's thread, so the result is posted to the world that asked.
        var world = World.Current;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            world.Post(() =>
            {
                request.Bytes = bytes;
                request.Error = error;
                // Set last, so whoever sees true finds Bytes or Error already filled.
                request.IsDone = true;
            });
        });
        return request;
    }
}
