namespace VaultRunner.Backend.Storage;

/// <summary>What a client address's pace counts; each kind is paced on its own (stored as its number).</summary>
public enum AddressPaceKind
{
    /// <summary>Map uploads, whatever players they name.</summary>
    Uploads = 1,

    /// <summary>Logins that make a new player.</summary>
    NewPlayers = 2,
}
