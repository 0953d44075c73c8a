namespace VaultRunner.Backend.Storage;

/// <summary>Whether a map upload is (or would be) taken under its paces, and if not, why.</summary>
public enum UploadVerdict
{
    Taken,
    UnknownPlayer,

    /// <summary>The player has used up its uploads for now.</summary>
    PlayerPace,

    /// <summary>The client address has used up its uploads for now, whatever players they named.</summary>
    AddressPace,
}
