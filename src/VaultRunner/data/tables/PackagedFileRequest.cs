namespace VaultRunner;

/// <summary>
/// A read of a file in the packaged data folder that a routine waits on. The folder is local, so the
/// read completes inside <see cref="Get"/>; the waiting routine still resumes on a later frame, which
/// keeps the frame on which a load reports independent of the disk.
/// </summary>
public sealed class PackagedFileRequest
{
    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    public byte[]? Bytes { get; private set; }

    public static PackagedFileRequest Get(string path)
    {
        var request = new PackagedFileRequest();
        try
        {
            request.Bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.Error = e.Message;
        }
        request.IsDone = true;
        return request;
    }
}
