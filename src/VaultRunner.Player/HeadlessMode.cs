using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// Boots the game without a browser on the engine's headless runner, prints its log lines as they
/// come, and ends with the windows open after the last frame:
/// <c>headless --frames N [--data DIR]</c>. Without <c>--data</c> the persistent folder is a fresh
/// temporary one, deleted afterwards.
/// </summary>
public static class HeadlessMode
{
    public const string Usage = "usage: headless --frames N [--data DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, null);

    /// <summary>The same on another resources folder (tests).</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, string? resourcesPath)
    {
        if (!TryParse(args, out var frames, out var dataDir, out var problem))
        {
            errors.WriteLine(problem);
            errors.WriteLine(Usage);
            return 2;
        }
        // frames are stepped at a fixed rate, but the calendar is the device's, as on a phone
        var options = new WorldOptions { PersistentDataPath = dataDir, ResourcesPath = resourcesPath, LogToConsole = false, CalendarClock = new SystemCalendarClock() };
        try
        {
            RunGame(options, frames, output);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"headless: {e.Message}");
            return 1;
        }
        return 0;
    }

    private static void RunGame(WorldOptions options, int frames, TextWriter output)
    {
        HeadlessRunner.Run(options, world =>
        {
            world.Log.LineWritten += line => output.WriteLine($"frame {line.Frame}: {line}");
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) =>
            {
                var turns = Game.HasInstance ? Game.Instance.BarTurns : 0;
                output.WriteLine($"frame {world.Time.FrameCount}: window opened: {name} (loading bar turn {turns})");
            });
            _ = world.App.PersistentDataPath; // made now, so a bad folder fails before the boot
            GameBoot.Start();
            world.StepFrames(frames);
            output.WriteLine($"frame {world.Time.FrameCount}: open windows: {string.Join(", ", OpenWindows())}");
        });
    }

    private static IEnumerable<WindowName> OpenWindows() =>
        WindowManager.HasInstance ? WindowManager.Instance.openedWindowDic.Select(static w => w.selfName) : [];

    internal static bool TryParse(string[] args, out int frames, out string? dataDir, out string problem)
    {
        frames = -1;
        dataDir = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when value is not null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 0)
                    {
                        problem = $"--frames needs a whole number of frames, not \"{value}\"";
                        return false;
                    }
                    i++;
                    break;
                case "--data" when value is not null:
                    dataDir = Path.GetFullPath(value);
                    i++;
                    break;
                default:
                    problem = $"unknown or incomplete argument \"{args[i]}\"";
                    return false;
            }
        }
        if (frames < 0)
        {
            problem = "--frames is required";
            return false;
        }
        return true;
    }
}
