using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The fresh day: at start when the last start was on an earlier day, and while the game runs at the
/// end of each day, the free wheel spin comes back, video spins are cleared, a new wheel is built
/// and the daily counters are zeroed.
/// </summary>
public sealed class DailyManager : Singleton<DailyManager>
{
    private bool isInit;
    private PlayerModel? curPlayer;

    /// <summary>Once per run (later calls do nothing); start-up step 4, after any cloud save.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }
        curPlayer = PlayerCtr.Instance.CurPlayer;
        if (curPlayer is null)
        {
            Debugger.LogError("DailyManager.Init: no player record");
            return;
        }
        CoroutineManager.Instance?.Run(DailyTick());
        if (DataClock.IsBeforeToday(curPlayer.CurOnlineStamp))
        {
            RefreshDailyData();
        }
        curPlayer.CurOnlineStamp = DataClock.Now;
        isInit = true;
    }

    /// <summary>The daily reset; level results, currencies and the energy box are not touched.</summary>
    public void RefreshDailyData()
    {
        if (curPlayer is null)
        {
            return;
        }
        curPlayer.FreeTurnplate = 1;
        curPlayer.CastTurnplate = 0;
        curPlayer.RefreshTurnplateData();
        curPlayer.CurDayFloatRwdTimes = 0;
        curPlayer.CurDayShareTimes = 0;
    }

    // Its own counter advances one second per step of scaled time, not with the clock: while play is
    // paused or the app is in the background no steps run, and the reset comes that much later.
    private IEnumerator DailyTick()
    {
        var counter = DataClock.Now;
        var end = DataClock.TodayEnd;
        while (true)
        {
            if (counter > end)
            {
                end = DataClock.TodayEnd;
                RefreshDailyData();
            }
            counter += 1;
            yield return new WaitForSeconds(1f);
        }
    }
}
