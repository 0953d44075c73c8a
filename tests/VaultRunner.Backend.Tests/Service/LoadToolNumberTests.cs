using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// Every number a mode of the load tool takes, given a value no run can mean, is refused in the one
/// line and with the one exit code of the tool's settings, before anything is sent: the options are
/// counts, seconds, bytes and process numbers, whole and never below zero, none past a 64-bit number.
/// </summary>
public sealed class LoadToolNumberTests
{
    /// <summary>Each mode's number options, as its usage and the load guide write them.</summary>
    private static readonly (string Mode, string[] Options)[] modes =
    [
        ("load", ["--connections", "--seconds", "--warmup", "--settle", "--players", "--maps", "--db-pid"]),
        ("flood", ["--in-flight", "--seconds", "--body-bytes", "--rest", "--addresses", "--backend-pid"]),
        ("city-rows", ["--locked-seconds", "--backend-pid"]),
        ("links", ["--backend-pid"]),
        ("uploads", ["--connections", "--seconds", "--warmup", "--players", "--body-bytes", "--saves-per-second", "--backend-pid"]),
        ("silent", ["--addresses", "--bodies", "--jump", "--declared", "--seconds", "--backend-pid"]),
        ("small-bodies", ["--connections", "--addresses", "--declared", "--rate", "--seconds", "--backend-pid"]),
    ];

    /// <summary>Not a number, empty, below zero, not whole, past any 64-bit number: taken in turn, so each mode meets each kind.</summary>
    private static readonly string[] badValues = ["ten", "", "-1", "2.5", "99999999999999999999"];

    public static TheoryData<string, string, string> BadNumbers()
    {
        var rows = new TheoryData<string, string, string>();
        var n = 0;
        foreach (var (mode, options) in modes)
        {
            foreach (var option in options)
            {
                rows.Add(mode, option, badValues[n++ % badValues.Length]);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public async Task AModesBadNumberIsRefusedInTheToolsOneLine(string mode, string option, string value)
    {
        var run = await ProgramRun.RunAsync("VaultRunner.LoadTest", ["--mode", mode, option, value]);
        run.AssertRefusedInOneLine("load tool: ", option, $"\"{value}\"");
        Assert.Equal(2, run.ExitCode);
    }
}
