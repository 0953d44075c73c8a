namespace VaultRunner.Host;

/// <summary>
/// The platform account of a data folder: one id, made on first use and kept in
/// "host-account.txt" there, so that every game played on that folder logs in as the same player.
/// </summary>
public static class AccountStore
{
    public const string FileName = "host-account.txt";

    /// <summary>Longest account file read: the id, a line end and some slack; a longer one is damaged.</summary>
    private const int MaxFileBytes = 64;

    private static readonly object gate = new();

    /// <summary>
    /// The folder's account id; a missing, damaged or unreadable file gets a new id (and an error
    /// line). The file is never read whole, and a folder in its place is left alone (the new id
    /// then lasts this run only).
    /// </summary>
    public static string LoadOrCreate(string dataDirectory, Action<string>? log = null)
    {
        var path = Path.Combine(dataDirectory, FileName);
        lock (gate)
        {
            if (Directory.Exists(path))
            {
                log?.Invoke($"host stand-in: {path} is a folder, not an account file; this run plays on a new account");
                return Guid.NewGuid().ToString("N");
            }
            if (File.Exists(path))
            {
                var text = ReadAtMost(path, out var problem)?.Trim();
                if (text is not null && IsValid(text))
                {
                    return text;
                }
                log?.Invoke($"host stand-in: {path} does not hold an account id{problem}; a new account is made");
            }
            var id = Guid.NewGuid().ToString("N");
            try
            {
                Directory.CreateDirectory(dataDirectory);
                var temp = path + ".tmp";
                File.WriteAllText(temp, id + "\n");
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"host stand-in: the new account cannot be kept in {path} ({e.Message}); it lasts this run only");
            }
            return id;
        }
    }

    /// <summary>The file's text, or null (with the reason) when it is too long or cannot be read.</summary>
    private static string? ReadAtMost(string path, out string problem)
    {
        problem = "";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buffer = new byte[MaxFileBytes + 1];
            var used = 0;
            int read;
            while (used < buffer.Length && (read = stream.Read(buffer, used, buffer.Length - used)) > 0)
            {
                used += read;
            }
            if (used > MaxFileBytes)
            {
                problem = " (it is far too long)";
                return null;
            }
            return System.Text.Encoding.UTF8.GetString(buffer, 0, used);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $" (it cannot be read: {e.Message})";
            return null;
        }
    }

    private static bool IsValid(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
