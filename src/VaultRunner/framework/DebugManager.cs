using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The on-screen error list. The list accumulates whether or not a scene object carries this
/// component; the component only subscribes to error lines. The immediate-mode overlay that would
/// draw the list ("ShowError", "Clear", "Debug Error Window") is not built: the engine has no
/// immediate-mode GUI.
/// </summary>
public sealed class DebugManager : Behaviour
{
    private sealed class State
    {
        public bool debugInfo;
        public int debugCount;
        public readonly List<string> errorInfoList = new();
    }

    private static State Shared => WorldLocal<State>.Get(static () => new State());

    /// <summary>Whether the error window is shown.</summary>
    public static bool DebugInfo
    {
        get => Shared.debugInfo;
        set => Shared.debugInfo = value;
    }

    /// <summary>How many times <see cref="Switch"/> opened the window.</summary>
    public static int DebugCount => Shared.debugCount;

    /// <summary>Unbounded; only <see cref="Switch"/> and <see cref="Clear"/> empty it.</summary>
    public static List<string> ErrorInfoList => Shared.errorInfoList;

    public static void Log(string str) => Shared.errorInfoList.Add(str);

    public static void Switch()
    {
        var s = Shared;
        s.debugInfo = !s.debugInfo;
        if (!s.debugInfo)
        {
            return;
        }
        s.debugCount++;
        s.errorInfoList.Clear();
        s.errorInfoList.Add(s.debugCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void Clear() => Shared.errorInfoList.Clear();

    /// <summary>Error lines join the list with their stack trace; other kinds are ignored.</summary>
    public static void HandleLog(string condition, string stackTrace, GameLogLevel type)
    {
        if (type == GameLogLevel.Error)
        {
            Shared.errorInfoList.Add(string.Format("condition = {0} \n stackTrace = {1}", condition, stackTrace));
        }
    }
}
