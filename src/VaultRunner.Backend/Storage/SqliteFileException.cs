namespace VaultRunner.Backend.Storage;

/// <summary>
/// The SQLite file cannot be opened, made or written at the store's open (a folder this account
/// may not write, a path that is a folder): the message names the file and its folder, so the
/// program that names the setting behind the path can say which one it was.
/// </summary>
public sealed class SqliteFileException(string path, string message, Exception inner) : IOException(message, inner)
{
    /// <summary>The file's full path.</summary>
    public string FilePath { get; } = path;
}
