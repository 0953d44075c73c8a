using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// The error lines of a world but the window manager's refusals to open a window that is not built
/// yet (a stand-in without a layout, left unregistered): the home window opens its level-select tab
/// at every start-up, and that line goes away by itself once the tab is built.
/// </summary>
public static class WindowErrors
{
    public static string[] Unexpected(World world)
    {
        var notBuilt = WindowManager.MakeWindows().Where(WindowManager.IsNotBuilt)
            .Select(static w => string.Format("Open Error! No such windowName: {0}", w.selfName)).ToHashSet();
        return world.Log.TextsOf(LogLevel.Error).Where(l => !notBuilt.Contains(l)).ToArray();
    }
}
