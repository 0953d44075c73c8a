namespace VaultRunner;

/// <summary>
/// The review state of a community map. <see cref="Local"/> is a map kept on the device: the
/// backend never lists one, so a backend row that says so is refused rather than shown as the
/// player's own local map.
/// </summary>
public enum MapStatus
{
    Local = 0,
    Check = 1,
    Pass = 2,
    NoPass = 3,
    Delete = 4,
}
