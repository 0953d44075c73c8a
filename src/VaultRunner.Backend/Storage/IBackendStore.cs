using VaultRunner.Formats;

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

    /// <summary>The schema version the database was at when it was opened: 0 for a database made then.</summary>
    int SchemaVersionFound { get; }

    /// <summary>
    /// Whether the database answers now; throws with the provider's message (never a stored
    /// value) when it does not. Asked by the health address.
    /// </summary>
    Task CheckAsync(CancellationToken ct);

    /// <summary>
    /// The check value the database keeps of the map key its maps are written under
    /// (<see cref="MapKeyCheck"/>); none when it keeps none (made by a release before the check,
    /// or never started to the end). Writes nothing (see <see cref="MapKeyStart"/>).
    /// </summary>
    Task<string?> FindMapKeyCheckAsync(CancellationToken ct);

    /// <summary>
    /// Keeps <paramref name="check"/> as the database's map key check, unless it keeps one already
    /// (another instance's, stored meanwhile): returns the one it keeps after.
    /// </summary>
    Task<string> KeepMapKeyCheckAsync(string check, CancellationToken ct);

    /// <summary>The texts of the first <paramref name="count"/> maps stored, oldest first, as stored.</summary>
    Task<IReadOnlyList<string>> FirstMapTextsAsync(int count, CancellationToken ct);

    /// <summary>
    /// Raised for each stored row an operation serves otherwise than as stored (a count beyond a
    /// count clamped, a row left out of a list, a picture not served): rows may be written by other
    /// programs, and no row may fail an operation for everyone. The line names the row by its
    /// number and the fault, never a stored value.
    /// </summary>
    event Action<string>? BadRow;

    /// <summary>
    /// Raised for a state of the storage an operator has to end (SQLite's write-ahead log grown
    /// far past its bound); the line says what holds it and what to do, once, not at every write.
    /// </summary>
    event Action<string>? Warning;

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

    /// <summary>The characters of the player's save, without reading it; null when it has none.</summary>
    Task<long?> GetCloudSaveLengthAsync(string openId, CancellationToken ct);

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

    /// <summary>Fills an empty community (no province yet) with the starting content, made only then; does nothing to one that has it. Racing instances seed once.</summary>
    Task SeedCommunityAsync(Func<CommunitySeed> seed, CancellationToken ct);

    /// <summary>The open id of the player behind <paramref name="loginKey"/>, or none when no login made one yet.</summary>
    Task<string?> FindLoginAsync(string loginKey, CancellationToken ct);

    /// <summary>
    /// Takes one of the client address's turns of <paramref name="kind"/> at <paramref name="now"/>
    /// under <paramref name="pace"/>: false when the address has used them up. Atomic on the
    /// address's row, so instances sharing the database share the pace.
    /// </summary>
    Task<bool> TakeAddressTurnAsync(string address, AddressPaceKind kind, DateTimeOffset now, UploadPace pace, CancellationToken ct);

    /// <summary>
    /// Whether a map upload would be taken under its paces now, taking nothing: a player or an
    /// address past its pace is refused before the upload is decrypted and read.
    /// </summary>
    Task<UploadVerdict> CheckUploadTurnAsync(string openId, UploadTurn turn, CancellationToken ct);

    /// <summary>
    /// Takes one upload turn of the player and one of the address and stores the upload, all in one
    /// transaction: an upload refused by either pace, or one the store fails, spends no turn.
    /// The map's number when <see cref="UploadVerdict.Taken"/>.
    /// </summary>
    Task<(UploadVerdict Verdict, long Id)> CreateMapInTurnAsync(string openId, MapUpload upload, UploadTurn turn, CancellationToken ct);

    /// <summary>
    /// One page of a list (at most <paramref name="pageSize"/> maps, page 0 first). The community
    /// lists hold accepted maps other than templates; <see cref="MapList.My"/> the caller's own
    /// maps that are not deleted (none when the caller is unknown); <see cref="MapList.Template"/>
    /// the accepted maps of <paramref name="templateKind"/>.
    /// </summary>
    Task<IReadOnlyList<CommunityMap>?> ListMapsAsync(string openId, MapList list, MapType templateKind, int page, int pageSize, CancellationToken ct);

    /// <summary>A map that is not deleted, or none.</summary>
    Task<CommunityMap?> FindMapAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>The map text of a map that is not deleted, or none; the fetch is what a later play report of the player counts on.</summary>
    Task<string?> GetMapTextAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>
    /// The thumbnail of a map that is not deleted, with its content type (one of
    /// <see cref="SqlBackendStore.PictureTypes"/>), or none: also when the stored picture is not Base64
    /// or is typed as anything but a picture (a <see cref="BadRow"/>).
    /// </summary>
    Task<(byte[] Picture, string ContentType)?> GetThumbnailAsync(long mapId, CancellationToken ct);

    /// <summary>A like; each player's counts once per map, and the author's never.</summary>
    Task<MapWrite> LikeMapAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>A flower; each player's counts once per map.</summary>
    Task<MapWrite> FlowerMapAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>A reported play, won or lost: the first report of a player that fetched the map counts, any other nothing.</summary>
    Task<MapWrite> ChallengeMapAsync(string openId, long mapId, bool won, CancellationToken ct);

    /// <summary>A use of the map as a template; each player's counts once per map.</summary>
    Task<MapWrite> LearnMapAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>Marks the map deleted; only its author may.</summary>
    Task<MapWrite> DeleteMapAsync(string openId, long mapId, CancellationToken ct);

    /// <summary>The first <paramref name="limit"/> authors of each ranking and the caller's places; none when the caller is unknown.</summary>
    Task<AuthorRanks?> GetAuthorRanksAsync(string openId, int limit, CancellationToken ct);

    /// <summary>Every province, best score first, the caller's marked; none when the caller is unknown.</summary>
    Task<IReadOnlyList<ProvinceRankRow>?> GetProvinceRanksAsync(string openId, CancellationToken ct);

    /// <summary>A province's picture (a PNG), or none: also when the stored picture is not Base64 (a <see cref="BadRow"/>).</summary>
    Task<byte[]?> GetProvinceImageAsync(int provinceId, CancellationToken ct);

    /// <summary>
    /// The level of the player's city chain to play now: the one served and not yet reported, or
    /// the next one; a finished or new chain starts at level 1 of a chain drawn at random. None when
    /// the player is unknown or there is no chain.
    /// </summary>
    Task<CityLevel?> NextCityLevelAsync(string openId, CancellationToken ct);

    /// <summary>
    /// Reports the served level: a win moves on to the next level and adds its points to the
    /// player's province the first time the player wins that level (a level won again answers
    /// <see cref="MapWrite.AlreadyCounted"/>); anything else ends the chain.
    /// </summary>
    Task<MapWrite> ReportCityLevelAsync(string openId, bool won, CancellationToken ct);
}
