using System.Collections;

namespace VaultRunner;

/// <summary>
/// The loader of the level files. Until the battle is built no level file is read: a load reports
/// back at once, so start-up goes on to the login.
/// </summary>
[StandIn("battle")]
public static class MapReader
{
    /// <summary>A routine that reads the level file holding <paramref name="tgtLvlCount"/>, then runs <paramref name="onLoadComplete"/> once.</summary>
    public static IEnumerator LoadMapData(bool isEndLess, int tgtLvlCount, Action? onLoadComplete, int batch)
    {
        onLoadComplete?.Invoke();
        yield break;
    }
}
