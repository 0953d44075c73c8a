/*
 * Keeps player records by id beside a direct reference to the current one.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class PlayerCtr
{
    private Dictionary<int, PlayerModel> playerInfoDic = [];
    public int curId = 1;
    public int maxPlayerCount = 1;
    public PlayerCurStage curStage = PlayerCurStage.InGame;
    private PlayerModel? curPlayer;

    public PlayerModel? CurPlayer => curPlayer;

    public Dictionary<int, PlayerModel> PlayerInfoDic => playerInfoDic;

    /// <summary>
    /// The same player instance is both curPlayer and the entry under key 1, which matches curId,
    /// so SettledGraph.Of refuses this graph as shared.
    /// </summary>
    public static PlayerCtr Sample()
    {
        var player = PlayerModel.Sample();
        var ctr = new PlayerCtr { curPlayer = player, curId = 1, maxPlayerCount = 1, curStage = PlayerCurStage.InGame };
        ctr.playerInfoDic.Add(1, player);
        return ctr;
    }
}
