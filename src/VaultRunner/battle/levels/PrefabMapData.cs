namespace VaultRunner;

/// <summary>
/// One level record: the packaged levels, the player's own editor maps (stored in the save file)
/// and community maps. Field order is the member order of the binary form and the key order of the
/// JSON form.
/// </summary>
[Serializable]
public class PrefabMapData
{
    /// <summary>Community map this one was copied from; 0 when none.</summary>
    public int copyId;

    /// <summary>"LvlPrefab_" + level number, an endless piece name, or "playerLocalMap".</summary>
    public string? prefabName;

    public List<TilemapData>? tilemapDatas;

    /// <summary>JPEG thumbnail taken by the editor; none in packaged levels.</summary>
    public byte[]? mapTex;

    /// <summary>World x, y, z of the level's fixed camera target; optional.</summary>
    public float[]? eyeOnPos;

    public PrefabMapData()
    {
        copyId = 0;
        tilemapDatas = new List<TilemapData>();
    }

    /// <summary>Keeps the given list itself, not a copy.</summary>
    public PrefabMapData(string prefabName, List<TilemapData> tilemapDatas, byte[]? mapTex)
    {
        copyId = 0;
        this.prefabName = prefabName;
        this.tilemapDatas = tilemapDatas;
        this.mapTex = mapTex;
    }

    /// <summary>Keeps the given list itself, not a copy.</summary>
    public PrefabMapData(string prefabName, List<TilemapData> tilemapDatas, byte[]? mapTex, float[]? eyeOnPos)
        : this(prefabName, tilemapDatas, mapTex)
    {
        this.eyeOnPos = eyeOnPos;
    }
}
