namespace VaultRunner.Backend.Storage;

/// <summary>
/// A stored map's review state ("status" of a map row). 0 is the clients' mark for a map kept on
/// the device and is never stored here. There is no reviewer: an upload is accepted at once.
/// </summary>
public enum MapState
{
    Pass = 2,
    NoPass = 3,
    Delete = 4,
}
