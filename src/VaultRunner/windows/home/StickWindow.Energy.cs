using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

// Energy regeneration. The player's stamp is the moment up to which regeneration has been counted:
// whole periods since it become points (up to the maximum) and move it on by those periods, the rest
// carrying over to the next point. Energy accrues while the window is closed or the game is not
// running, and is added when this refresh runs.
public sealed partial class StickWindow
{
    private Routine? energyCountDown;

    /// <summary>The running countdown to the next point, none when energy is full.</summary>
    public Routine? EnergyCountDown => energyCountDown;

    public void RefreshEnergy()
    {
        if (curPlayer is null)
        {
            return;
        }
        var energy = curPlayer.Energy;
        if (textEnergy is not null)
        {
            textEnergy.Value = energy.ToString(CultureInfo.InvariantCulture);
        }
        var panel = textEnergyTime?.Transform.Parent?.SceneObject;
        var max = GlobalConfig.GetMaxEnergy();
        if (energy >= max)
        {
            StopEnergyCountDown();
            panel?.SetActive(false);
            return;
        }
        long period = GlobalConfig.GetEnergyRecoverTime();
        var now = GameTools.GetTimeStampBySecond();
        var elapsed = now - curPlayer.LastGetEneryTimeStamp;
        if (elapsed < 0)
        {
            // the device clock was set back behind the stamp: no time has been earned, and the period
            // starts again from now instead of from a moment the clock may take long to reach
            curPlayer.LastGetEneryTimeStamp = now;
            elapsed = 0;
        }
        var n = elapsed / period;
        if (n == 0)
        {
            panel?.SetActive(true);
            StopEnergyCountDown();
            if (textEnergyTime is not null)
            {
                var left = (int)(period + curPlayer.LastGetEneryTimeStamp - now);
                energyCountDown = UIUtil.TimeCountDown(textEnergyTime, left, true, EnergyCallback);
                coroutines.Add(energyCountDown);
            }
            return;
        }
        curPlayer.LastGetEneryTimeStamp += n * period;
        var gain = energy + n > max ? max - energy : (int)n;
        // the grant is announced, which refreshes this window again once it hears events
        curPlayer.AddRes(ResourcesType.Energy, gain);
        RefreshUI();
    }

    /// <summary>The end of a countdown: the next point is due.</summary>
    public void EnergyCallback()
    {
        energyCountDown = null;
        RefreshEnergy();
    }

    private void StopEnergyCountDown()
    {
        if (energyCountDown is null)
        {
            return;
        }
        CoroutineManager.Instance?.Terminate(energyCountDown);
        coroutines.Remove(energyCountDown);
        energyCountDown = null;
    }
}
