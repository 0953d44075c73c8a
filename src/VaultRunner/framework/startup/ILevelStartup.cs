using System.Collections;

namespace VaultRunner;

/// <summary>What start-up asks of the battle subsystem: the first batch of level records.</summary>
public interface ILevelStartup
{
    /// <summary>
    /// Step 1: a routine, run on the <see cref="Game"/> component, that reads the packaged level file
    /// holding levels 1 to <paramref name="tgtLvlCount"/> and then runs <paramref name="report"/> once.
    /// </summary>
    IEnumerator LoadMapData(bool isEndLess, int tgtLvlCount, int batch, Action report);
}
