namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchSaveData
{
    [VaultRunner.Formats.NrbfMember("_saveList")]
    public List<object> saveList = [];
    [VaultRunner.Formats.NrbfMember("_version")]
    public string version = "";

    /// <summary>The save file's graph: one controller holding the one player record in its map and its field.</summary>
    public static BenchSaveData Full()
    {
        var player = BenchPlayerModel.Full();
        var ctr = new BenchPlayerCtr { curPlayer = player };
        ctr.playerInfoDic.Add(1, player);
        return new BenchSaveData { saveList = [ctr] };
    }
}
