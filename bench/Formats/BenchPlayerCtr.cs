/*
 * Controller object at the head of the saved graph; playerInfoDic and curPlayer can refer to the
 * same player record, which the graph then holds as a shared reference.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchPlayerCtr
{
    public Dictionary<int, BenchPlayerModel> playerInfoDic = [];
    public int curId = 1;
    public int maxPlayerCount = 1;
    public BenchPlayerCurStage curStage = BenchPlayerCurStage.InGame;
    public BenchPlayerModel? curPlayer;
}
