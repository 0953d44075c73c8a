using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// The hero's entrance and the end of a battle without a win. Death, revival and props come with
// the hero's life.
public sealed partial class HeroCtr
{
    /// <summary>Seconds the entrance takes before the hero may move.</summary>
    public const float EntranceSeconds = 0.5f;

    private void AwakeLife() => forcePlayerStop = false;

    /// <summary>The entrance: after it the hero may move and the traps and monsters switch on.</summary>
    [StandIn("battle")]
    public IEnumerator BeforePlay()
    {
        yield return new WaitForSeconds(EntranceSeconds);
        lockMove = false;
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.TrapMonsterStatusSet(true);
        }
        else
        {
            BattleObjManager.Instance.TrapMonsterStatusSet(true);
        }
    }

    /// <summary>Ends the running battle without a win.</summary>
    public void EndCalcul()
    {
        var data = BattleDataManager.Instance;
        data.EndLvl(false);
        if (data.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.EndLvl();
        }
        else
        {
            BattleObjManager.Instance.EndLvl(false);
        }
        BattleResManager.Instance.EndLvl();
    }
}
