namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The backend's own folder for the large bodies held on disk while they arrive. Each file is
/// named <see cref="FilePattern"/>, opened by its body alone (locked against every other opener
/// while it is held) and removed when the body is done. A process killed while it held some
/// leaves them behind: <see cref="RemoveLeftovers"/>, at start, removes every such file that no
/// running backend holds, so instances sharing the folder never take each other's.
/// </summary>
public sealed class SpillFolder
{
    /// <summary>The names of the files this folder holds; no other file in it is touched.</summary>
    public const string FilePattern = "vaultrunner-body-*.tmp";

    /// <summary>The piece a body's file is written and read in.</summary>
    private const int FileBuffer = 16 * 1024;

    private readonly Func<string, Stream> open;

    /// <param name="path">The folder, made when missing.</param>
    /// <param name="open">Opens a new file at a path for a body (the default creates it, locked, removed when closed).</param>
    public SpillFolder(string path, Func<string, Stream>? open = null)
    {
        Path = path;
        this.open = open ?? Create;
    }

    public string Path { get; }

    /// <summary>The default folder: the system's temporary folder's "vaultrunner-backend".</summary>
    public static string DefaultPath() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vaultrunner-backend");

    /// <summary>
    /// Makes the folder when missing and removes the body files no process holds (a crash's); the
    /// count and bytes removed. A file another running backend holds is left to it.
    /// </summary>
    public (int Files, long Bytes) RemoveLeftovers()
    {
        Directory.CreateDirectory(Path);
        var (files, bytes) = (0, 0L);
        foreach (var file in Directory.EnumerateFiles(Path, FilePattern))
        {
            try
            {
                long length;
                // a file its body still holds is locked: opening it so fails, and it is left alone
                using (var held = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                    length = held.Length;
                }
                File.Delete(file);
                files++;
                bytes += length;
            }
            catch (IOException)
            {
            }
        }
        return (files, bytes);
    }

    /// <summary>A new file for a body, empty; an <see cref="IOException"/> when the folder cannot take one.</summary>
    public Stream NewFile()
    {
        // an operator may have removed the folder while the backend runs
        Directory.CreateDirectory(Path);
        return open(System.IO.Path.Combine(Path, FilePattern.Replace("*", Guid.NewGuid().ToString("N"), StringComparison.Ordinal)));
    }

    /// <summary>A file failure's cause in a few words, without the path (a log line's reason folds refusals of one kind).</summary>
    internal static string Cause(Exception e) => e.Message.Split(" : '", 2)[0].Split(" '", 2)[0].TrimEnd('.', ' ', ':');

    private static Stream Create(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileBuffer, FileOptions.Asynchronous | FileOptions.DeleteOnClose);
}
