namespace VaultRunner.Backend.Protocol;

/// <summary>The "code" of a reply: 0 is success, the client treats any other value as a failure.</summary>
public enum BackendCode
{
    Ok = 0,

    /// <summary>A field is missing, repeated, too long or not of its kind (named in the message).</summary>
    BadField = 1,

    /// <summary>The open id names no player (never minted by a login).</summary>
    UnknownPlayer = 2,

    /// <summary>No command of that name at that path.</summary>
    UnknownCommand = 3,

    /// <summary>Media-account check: the open id is not a media account.</summary>
    NotMedia = 4,
}
