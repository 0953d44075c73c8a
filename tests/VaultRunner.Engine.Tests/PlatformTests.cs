/*
 * Exercises the engine's platform services: log, random numbers, clocks, device identifier, data
 * folders, clipboard and quitting. Apart from one test that builds a World itself, the tests pass
 * a callback to HeadlessRunner.Run, which sets up a world from the options and runs the callback
 * in it. Inside, static types such as Log, GameRandom and Application act on the current world,
 * while world.Log and world.App reach the same state through the instance. Frames run when a test
 * steps them, so game time does not depend on the machine's speed.
 */
namespace VaultRunner.Engine.Tests;

public class PlatformTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void LogKeepsLinesByLevelAndEscapedErrorsBecomeErrorLines()
    {
        HeadlessRunner.Run(world =>
        {
            Log.Info("hello");
            Log.Warning("careful");
            world.Log.Error("bad");
            new SceneObject("t").AddComponent<Thrower>();
            // The exception must stay inside the step: if it escaped StepFrames, the test would
            // end here instead of finding a fourth line.
            world.StepFrames(1);
            var lines = world.Log.Lines;
            Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error], lines.Select(l => l.Level));
            Assert.Equal(["hello", "careful", "bad"], lines.Take(3).Select(l => l.Text));
            Assert.Contains("update failed", lines[3].Text);
            Assert.Equal(1, lines[3].Frame);
            Assert.Equal("[warning] careful", lines[1].ToString());
        });
    }

    [Fact]
    public void LogKeepsOnlyTheMostRecentLinesUpToItsCapacity()
    {
        HeadlessRunner.Run(new WorldOptions { LogCapacity = 3, LogToConsole = false }, world =>
        {
            for (var i = 0; i < 5; i++)
            {
                Log.Info($"line {i}");
            }
            Assert.Equal(["line 2", "line 3", "line 4"], world.Log.TextsOf(LogLevel.Info));
        });
    }

    [Fact]
    public void RandomRepeatsPerSeedAndKeepsItsBounds()
    {
        // ToArray has to run inside the callback: Select is lazy, and without it the numbers would
        // be drawn after the run had ended. Each call gets a new world, so the sequence begins at
        // its seed.
        int[] Draw(int seed) => HeadlessRunner.Run(new WorldOptions { RandomSeed = seed }, _ => Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray());
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));

        HeadlessRunner.Run(world =>
        {
            // The upper bound of the integer range is exclusive, so 6 must not turn up. In 2000
            // draws, missing one of three values by chance is practically impossible.
            var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(3, 6)).ToHashSet();
            Assert.Equal([3, 4, 5], ints.Order());
            // An empty or reversed range gives its first argument instead of throwing.
            Assert.Equal(4, GameRandom.Range(4, 4));
            Assert.Equal(4, GameRandom.Range(4, 2));
            for (var i = 0; i < 2000; i++)
            {
                var f = GameRandom.Range(-1f, 1f);
                Assert.InRange(f, -1f, 1f);
                Assert.InRange(GameRandom.Value, 0f, 1f);
            }
            Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
            GameRandom.InitState(99);
            var a = GameRandom.Range(0, int.MaxValue);
            GameRandom.InitState(99);
            Assert.Equal(a, GameRandom.Range(0, int.MaxValue));
        });
    }

    [Fact]
    public void HeadlessFramesAdvanceTheManualClocks()
    {
        var start = new DateTime(2026, 2, 28, 23, 59, 59);
        // Local time runs eight hours ahead of UTC, so 23:59:59 here is 15:59:59 in UtcNow.
        var calendar = new ManualCalendarClock(start, TimeSpan.FromHours(8));
        HeadlessRunner.Run(new WorldOptions { CalendarClock = calendar }, world =>
        {
            Assert.Equal(start, DeviceClock.Now);
            Assert.Equal(start.AddHours(-8), DeviceClock.UtcNow);
            Assert.Equal(DateTimeKind.Utc, DeviceClock.UtcNow.Kind);
            // Sixty frames at the default 1/60 s make one second, which carries day and month over
            // together. The sum has to reach midnight itself: one tick short and Today would still
            // be the day before.
            world.StepFrames(60);
            Assert.Equal(new DateTime(2026, 3, 1), DeviceClock.Today);
            Assert.Equal(1.0, world.RealTimeClock.Seconds, 4);
            Assert.Equal(1.0, world.Time.RealtimeSinceStartup, 4);
            calendar.Set(new DateTime(2030, 1, 1));
            Assert.Equal(2030, DeviceClock.Now.Year);
        });
    }

    [Fact]
    public void StepFromClockStepsTheRealTimeThatPassed()
    {
        var clock = new ManualRealTimeClock();
        HeadlessRunner.Run(new WorldOptions { RealTimeClock = clock }, world =>
        {
            world.StepFromClock(); // first frame: one nominal frame
            // The second step takes its length from the clock's change since the first, 0.25 s, so
            // the total is 0.0167 + 0.25 = 0.2667 s.
            clock.Advance(0.25);
            world.StepFromClock();
            Assert.Equal(1f / 60 + 0.25, world.Time.RealtimeSinceStartup, 5);
            Assert.Equal(0.25f, world.Time.UnscaledDeltaTime, 5);
        });
    }

    [Fact]
    public void DeviceIdentifierIsMadeOnceAndKeptInThePersistentFolder()
    {
        // The test owns this folder so that it outlasts a run and several worlds can find the same
        // stored identifier.
        var folder = Directory.CreateTempSubdirectory("vr-id-").FullName;
        try
        {
            var options = new WorldOptions { PersistentDataPath = folder };
            var first = HeadlessRunner.Run(options, _ => Application.DeviceUniqueIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, HeadlessRunner.Run(options, _ => Application.DeviceUniqueIdentifier));

            // Text that is not 32 hexadecimal digits counts as no identifier: it is replaced, with
            // one warning.
            File.WriteAllText(Path.Combine(folder, AppEnvironment.DeviceIdFileName), "garbage\n");
            HeadlessRunner.Run(options, world =>
            {
                var replaced = Application.DeviceUniqueIdentifier;
                Assert.NotEqual(first, replaced);
                Assert.Matches("^[0-9a-f]{32}$", replaced);
                Assert.Single(world.Log.TextsOf(LogLevel.Warning));
                // Exact equality also means that the file holds the identifier alone, without a
                // line break.
                Assert.Equal(replaced, File.ReadAllText(Path.Combine(folder, AppEnvironment.DeviceIdFileName)));
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("huge")]
    public void DeviceIdentifierEntryOfTheWrongKindGetsAWarningAndAFreshIdentifierWithoutBeingReadWhole(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("vr-id-").FullName;
        var entry = Path.Combine(folder, AppEnvironment.DeviceIdFileName);
        try
        {
            if (kind == "folder")
            {
                // The inner folder makes the entry non-empty and serves as a marker, checked at
                // the end, that its contents were not deleted.
                Directory.CreateDirectory(Path.Combine(entry, "inside"));
            }
            else
            {
                // 300 MB of nothing (sparse): reading it whole would cost far more than the identifier
                using var f = File.Create(entry);
                // The stream closes at the end of this block, before the world looks at the entry.
                f.SetLength(300L << 20);
            }
            HeadlessRunner.Run(new WorldOptions { PersistentDataPath = folder }, world =>
            {
                // The counter covers this thread only, so tests running beside this one do not
                // disturb it. The limit, 1 << 20, is 1 MiB, far under the size of the file.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var id = Application.DeviceUniqueIdentifier;
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the entry was read whole");
                Assert.Matches("^[0-9a-f]{32}$", id);
                Assert.Single(world.Log.TextsOf(LogLevel.Warning));
                Assert.Empty(world.Log.TextsOf(LogLevel.Error));
            });
            Assert.Equal(kind == "folder", Directory.Exists(Path.Combine(entry, "inside")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Builds the World directly, because HeadlessRunner.Run supplies a persistent folder when the
    /// options name none.
    /// </summary>
    [Fact]
    public void AWorldWithoutAPersistentFolderRefusesToUseOne()
    {
        // the folder is the host's choice: no world falls back on a folder of the user's own
        using var world = new World(new WorldOptions { LogToConsole = false });
        var e = Assert.Throws<InvalidOperationException>(() => world.App.PersistentDataPath);
        Assert.Contains(nameof(WorldOptions.PersistentDataPath), e.Message);
        Assert.Throws<InvalidOperationException>(() => world.App.DeviceUniqueIdentifier);
    }

    [Fact]
    public void EachHeadlessRunGetsAFreshPersistentFolderThatIsRemovedAfterwards()
    {
        var a = HeadlessRunner.Run(null, _ =>
        {
            // Leaves a file behind so that the cleanup has to remove a folder that is not empty.
            File.WriteAllText(Path.Combine(Application.PersistentDataPath, "x"), "1");
            return Application.PersistentDataPath;
        });
        var b = HeadlessRunner.Run(null, _ => Application.PersistentDataPath);
        Assert.NotEqual(a, b);
        Assert.False(Directory.Exists(a));
        Assert.EndsWith(Path.Combine("assets", "Packaged"), HeadlessRunner.Run(null, _ => Application.PackagedDataPath));
    }

    [Fact]
    public void ClipboardIsSharedWithAFrontEndThreadAndQuitIsAFlagAndAnEvent()
    {
        HeadlessRunner.Run(world =>
        {
            Application.Clipboard = "code-123";
            var seen = "";
            var front = new Thread(() =>
            {
                // This thread uses the world's own instance and not the static Application, whose
                // target depends on the current world.
                seen = world.App.Clipboard;
                world.App.Clipboard = "pasted";
            });
            front.Start();
            front.Join();
            Assert.Equal("code-123", seen);
            Assert.Equal("pasted", Application.Clipboard);

            var raised = 0;
            world.App.QuitRequested += () => raised++;
            Assert.False(world.App.IsQuitRequested);
            // Quit sets the flag and raises the event before it returns, with no frame stepped,
            // and the callback simply goes on.
            Application.Quit();
            Assert.True(world.App.IsQuitRequested);
            Assert.Equal(1, raised);
        });
    }

    [Fact]
    public async Task TwoWorldsOnTwoThreadsDoNotSeeEachOthersState()
    {
        // Two meeting points hold the worlds together. After bothReady both have written their
        // state, so a leak would show in the reports; bothChecked keeps each world alive until the
        // other has built its report.
        using var bothReady = new Barrier(2);
        using var bothChecked = new Barrier(2);
        string Game(int n) => HeadlessRunner.Run(new WorldOptions { RandomSeed = n }, world =>
        {
            Time.TimeScale = n;
            Application.Clipboard = $"clip{n}";
            new SceneObject($"only-in-{n}");
            Log.Info($"world {n}");
            RoutineRunner.Global.StartRoutine(Ticks());
            bothReady.SignalAndWait();
            world.StepFrames(n);
            var report = string.Join(";",
                Time.TimeScale,
                Application.Clipboard,
                SceneObject.Find("only-in-1") is not null,
                SceneObject.Find("only-in-2") is not null,
                string.Join(",", world.Log.TextsOf(LogLevel.Info)),
                Time.FrameCount,
                world.Routines.Count,
                ReferenceEquals(World.Current, world));
            bothChecked.SignalAndWait();
            return report;
        });
        // Never finishes, so each world still has its one routine when Routines.Count is read; a
        // count of 2 would mean that the worlds share a list.
        static System.Collections.IEnumerator Ticks()
        {
            while (true)
            {
                yield return null;
            }
        }
        var one = Task.Run(() => Game(1));
        var two = Task.Run(() => Game(2));
        // World n steps n frames, so the frame count differs between the reports, while the
        // routine count after it is 1 in both.
        Assert.Equal("1;clip1;True;False;world 1;1;1;True", await one);
        Assert.Equal("2;clip2;False;True;world 2;2;1;True", await two);
        Assert.False(World.HasCurrent);
    }
}
