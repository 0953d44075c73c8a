namespace VaultRunner.Host;

/// <summary>
/// The platform account of a data folder: one id, made on first use and kept in
/// "host-account.txt" there, so that every game played on that folder logs in as the same player.
/// </summary>
public static class AccountStore
{
    public const string FileName = "host-account.txt";

    private static readonly object gate = new();

    /// <summary>The folder's account id; a missing or damaged file gets a new id (and an error line).</summary>
    public static string LoadOrCreate(string dataDirectory, Action<string>? log = null)
    {
        var path = Path.Combine(dataDirectory, FileName);
        lock (gate)
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text))
                {
                    return text;
                }
                log?.Invoke($"host stand-in: {path} does not hold an account id; a new account is made");
            }
            Directory.CreateDirectory(dataDirectory);
            var id = Guid.NewGuid().ToString("N");
            var temp = path + ".tmp";
            File.WriteAllText(temp, id + "\n");
            File.Move(temp, path, overwrite: true);
            return id;
        }
    }

    private static bool IsValid(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
