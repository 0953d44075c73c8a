namespace VaultRunner.Backend.Storage;

/// <summary>
/// How much a write adds to the database: a store whose writes take turns lets the small ones
/// (a login, a like, a small save) go ahead of the large inserts (a map upload, a large save),
/// which take many times as long.
/// </summary>
internal enum WriteSize
{
    Small,
    Large,
}
