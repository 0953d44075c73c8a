namespace VaultRunner.Formats;

/// <summary>A community map's level record as <see cref="CommunityMapJson"/> read it: the fields of the game's record, checked.</summary>
public sealed class MapRecord
{
    public int CopyId { get; set; }

    public string? PrefabName { get; set; }

    /// <summary>Null when the text has no "tilemapDatas".</summary>
    public List<MapTilemap>? Tilemaps { get; set; }

    public byte[]? MapTex { get; set; }

    public float[]? EyeOnPos { get; set; }
}
