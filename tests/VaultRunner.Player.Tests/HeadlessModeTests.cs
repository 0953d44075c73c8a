/*
 * Checks the headless command line by calling HeadlessMode.Run inside the test process and
 * comparing its exit status and the text it writes to an output and an error writer. Status 0 is a
 * finished run, 1 a run that could not be done, and 2 refused arguments. Frame numbers in the
 * expected lines are exact, so a change to the boot order that shifts a window by one frame shows
 * up here. The tests that need a listener, a folder or a backend make their own and remove it
 * again, by a finally block or by disposal.
 */
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

public class HeadlessModeTests
{
    [Fact]
    public void FortyFramesBootToTheHomeWindow()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--frames", "40"], output, errors));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // the home window opens on its level tab
        Assert.Equal("frame 40: open windows: BattleWindow, StickWindow", lines[^1]);
        // the table file's load reports on the frame after it starts, so the bar waits one turn
        Assert.Contains("frame 35: window opened: StickWindow (loading bar turn 35)", lines);
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// Two frames before the frame 35 at which the first test sees StickWindow open. The expected
    /// text ends with the colon, a space and the line break, so a single window name after the
    /// colon would fail it.
    /// </summary>
    [Fact]
    public void BeforeTheBarEndsNoWindowIsOpen()
    {
        var output = new StringWriter();
        HeadlessMode.Run(["--frames", "33"], output, new StringWriter());
        Assert.EndsWith("frame 33: open windows: " + Environment.NewLine, output.ToString());
    }

    /// <summary>
    /// The value after an option is taken as its value even when it begins with a dash: "--frames
    /// -3" is refused as a bad number, not as an unknown option "-3".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--frames is required")]
    [InlineData(new[] { "--frames" }, "--frames needs a value: a whole number of frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames is a whole number of frames, not \"-3\"")]
    [InlineData(new[] { "--frames", "ten" }, "--frames is a whole number of frames, not \"ten\"")]
    [InlineData(new[] { "--frames", "4", "--speed", "2" }, "unknown option \"--speed\"; it takes --frames VALUE")]
    [InlineData(new[] { "--frames", "4", "--frames", "5" }, "--frames is given twice")]
    [InlineData(new[] { "--frames", "4", "--backend", "127.0.0.1:5090" }, "--backend is an http or https address (\"http://HOST:PORT\"), not \"127.0.0.1:5090\"")]
    public void BadArgumentsAreRefusedWithTheUsage(string[] args, string problem)
    {
        var errors = new StringWriter();
        Assert.Equal(2, HeadlessMode.Run(args, new StringWriter(), errors));
        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines, the problem and then the usage: a second problem or a stack trace
        // would fail here.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(problem, lines[0], StringComparison.Ordinal);
        Assert.Equal(HeadlessMode.Usage, lines[1]);
    }

    [Fact]
    public void AMissingBootSceneIsAClearErrorNotACrash()
    {
        // The empty folder goes in as Run's fourth argument, the place the packaged resources are
        // read from, so the boot scene cannot be found there. The arguments themselves are good,
        // hence status 1 and not 2.
        var empty = Directory.CreateTempSubdirectory("vaultrunner-noresources-");
        try
        {
            var errors = new StringWriter();
            Assert.Equal(1, HeadlessMode.Run(["--frames", "3"], new StringWriter(), errors, empty.FullName));
            Assert.Equal("headless: the boot scene \"Scenes/Boot\" is missing from the packaged resources" + Environment.NewLine, errors.ToString());
        }
        finally
        {
            empty.Delete(true);
        }
    }

    /// <summary>Real time that moves a second each time it is read, whatever the frames do.</summary>
    private sealed class SecondPerLook : IRealTimeClock
    {
        /// <summary>
        /// Returned before it is raised: the first look gives 0, the second 1, and the sixteenth
        /// 15.
        /// </summary>
        private double seconds;

        public double Seconds => seconds++;
    }

    /// <summary>
    /// Both rows run the same 1,200 frames against the same silent listener and differ only in the
    /// clock. The time-out line must be missing with the clock that stands still and present with
    /// the one that moves.
    /// </summary>
    [Theory]
    [InlineData("still", false)]
    [InlineData("a second per look", true)]
    public void ABackendThatDoesNotAnswerTimesOutInRealTimeNotInFrames(string clock, bool timesOut)
    {
        // a backend that takes the connection and never answers
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only after Start, so the address
        // is built afterwards. Nothing accepts the connection; the system's backlog completes it,
        // and the request then waits for an answer.
        silent.Start();
        try
        {
            var output = new StringWriter();
            var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}";
            IRealTimeClock real = clock == "still" ? new ManualRealTimeClock() : new SecondPerLook();
            // 1,200 frames are 20 s of frames: past the 15 s time-out if the frames counted. The
            // frames are not paced by the machine's clock here, so only the clock given can time out
            HeadlessMode.Run(["--frames", "1200", "--backend", url], output, new StringWriter(), null, real, networkFrame: TimeSpan.Zero);
            Assert.Equal(timesOut, output.ToString().Contains("V2_A233_Login_loginGame: no answer from the backend within 15 s", StringComparison.Ordinal));
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public async Task WithAHealthyBackendTwoThousandFramesReachTheHomeWindow()
    {
        // Disposal runs in reverse order of declaration: the database connection closes first,
        // then the backend stops, and the folder goes last, once nothing holds its files. Pooling
        // is off on the connection below so that closing it really lets go of the database file.
        using var folder = new VaultRunner.TestSupport.TempFolder();
        await using var backend = await VaultRunner.Backend.BackendHost.StartAsync(new VaultRunner.Backend.BackendOptions
        {
            DatabasePath = folder.File("backend.db"),
            ConfigureLogging = _ => { },
        });
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--frames", "2000", "--backend", backend.Url], output, errors));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("frame 2000: open windows: BattleWindow, StickWindow", lines[^1]);
        Assert.Equal("", errors.ToString());
        // the game logged in on the way: a player of its own beside the starting content's author
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={folder.File("backend.db")};Pooling=False");
        await db.OpenAsync();
        await using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM players";
        // SQLite's COUNT comes back as a boxed 64-bit integer, hence 2L.
        Assert.Equal(2L, await count.ExecuteScalarAsync());
    }

    /// <summary>
    /// The test only names the folder and never creates it, so its presence after Run returns shows
    /// that the run made it and left it in place.
    /// </summary>
    [Fact]
    public void TheDataFolderIsKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaultrunner-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            HeadlessMode.Run(["--frames", "2", "--data", dir], new StringWriter(), new StringWriter());
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            // A run that failed before making the folder leaves nothing to delete, and an
            // exception from Delete here would hide the assertion that failed.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
