namespace VaultRunner.Backend.Storage;

/// <summary>
/// Everything the commands keep. Implementations hold no state of their own beyond a connection
/// pool, so any number of backend instances can share one database. Each write names the open id
/// it acts for and changes nothing when that player does not exist.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>The schema version the database is at after the migration at open.</summary>
    int SchemaVersion { get; }

    /// <summary>
    /// The open id of the player behind <paramref name="loginKey"/> (a platform identity), minted
    /// on first sight. Two instances racing on the same key agree on one id.
    /// </summary>
    Task<string> LoginAsync(string loginKey, CancellationToken ct);

    Task<bool> PlayerExistsAsync(string openId, CancellationToken ct);

    /// <summary>Whether the open id is a media account; false for an unknown one.</summary>
    Task<bool> IsMediaAccountAsync(string openId, CancellationToken ct);

    /// <summary>Marks or clears a media account (an operator's switch); false when the player is unknown.</summary>
    Task<bool> SetMediaAccountAsync(string openId, bool media, CancellationToken ct);

    /// <summary>The player's cloud save, or none when the player is unknown or never uploaded.</summary>
    Task<CloudSave?> GetCloudSaveAsync(string openId, CancellationToken ct);

    /// <summary>Replaces the player's cloud save; false (nothing stored) when the player is unknown.</summary>
    Task<bool> SetCloudSaveAsync(string openId, CloudSave save, CancellationToken ct);

    /// <summary>Records the player's message template id; false when the player is unknown.</summary>
    Task<bool> SetTemplateIdAsync(string openId, string templateId, CancellationToken ct);

    /// <summary>
    /// Takes one endless run into the player's leaderboard row: the best score and the highest
    /// stage are kept, the name (and the avatar, when the upload has one) replaced; false (nothing
    /// stored) when the player is unknown. Racing uploads of one player leave one row holding the
    /// best of them.
    /// </summary>
    Task<bool> UploadEndlessRunAsync(string openId, EndlessUpload upload, CancellationToken ct);

    /// <summary>The player's endless standing (rank -1 before its first upload), or none when the player is unknown.</summary>
    Task<EndlessRecord?> GetEndlessRecordAsync(string openId, CancellationToken ct);

    /// <summary>
    /// The first <paramref name="limit"/> leaderboard rows, best score first (equal scores in a
    /// fixed order), then the caller's own row when it is further down; one snapshot, so the
    /// places agree with each other. None when the caller is unknown.
    /// </summary>
    Task<IReadOnlyList<EndlessRankRow>?> GetEndlessRanksAsync(string openId, int limit, CancellationToken ct);
}
