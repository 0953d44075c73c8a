namespace VaultRunner.Formats;

/// <summary>
/// The review state of a community map, by the number the game and the backend both send as a map
/// row's "status". <see cref="Local"/> is a map kept on the device: the backend never stores or
/// lists one, so a backend row that says so is refused rather than shown as the player's own local
/// map. There is no reviewer: the backend accepts an upload at once (<see cref="Pass"/>).
/// </summary>
public enum MapStatus
{
    Local = 0,
    Check = 1,
    Pass = 2,
    NoPass = 3,
    Delete = 4,
}
