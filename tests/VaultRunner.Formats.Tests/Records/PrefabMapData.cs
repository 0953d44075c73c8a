/*
 * Groups a level's tilemaps with an optional byte image and eye position.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class PrefabMapData
{
    public int copyId;
    public string prefabName = "";
    public List<TilemapData> tilemapDatas = [];
    public byte[]? mapTex;
    public float[]? eyeOnPos;
}
