namespace VaultRunner;

/// <summary>The state of a window's displayed instance.</summary>
public enum WindowState
{
    /// <summary>No instance: never opened, or the last close destroyed it.</summary>
    None,
    /// <summary>Active under its layer station.</summary>
    Shown,
    /// <summary>Still active, listeners removed, waiting out its close clip.</summary>
    Closing,
    /// <summary>Inactive under the recycle pool, old state kept.</summary>
    Parked,
}
