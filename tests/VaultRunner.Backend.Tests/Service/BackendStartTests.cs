using System.Net;
using System.Net.Sockets;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The backend started as an operator starts it, with the mistakes an operator makes: each is
/// refused in one line that names what was wrong, with a non-zero exit and no stack, and nothing
/// falls back to a default without a word.
/// </summary>
public sealed class BackendStartTests
{
    private const string Refusal = "VaultRunner backend: ";

    /// <summary>A setting astray, on the command line or in the environment, and what the line must name.</summary>
    public static TheoryData<string[], string?, string> BadSettings => new()
    {
        { ["--bogus", "1"], null, "--bogus" },
        { ["--url", "http://127.0.0.1:5090"], null, "--url" },
        { ["--large-bodies-at-onse", "3"], null, "--large-bodies-at-onse" },
        { ["stray"], null, "\"stray\"" },
        { ["--pg"], null, "--pg" },
        { ["--urls", "http://127.0.0.1:99999"], null, "--urls" },
        { ["--urls", "notaurl"], null, "--urls" },
        { ["--urls", "http://127.0.0.1:"], null, "--urls" },
        { ["--large-bodies-at-once", "0"], null, "--large-bodies-at-once" },
        { ["--large-bodies-at-once", "abc"], null, "--large-bodies-at-once" },
        { ["--body-bytes-in-flight", "99999999999"], null, "--body-bytes-in-flight" },
        { ["--body-bytes-on-disk", "0"], null, "--body-bytes-on-disk" },
        { ["--body-disk-bytes-per-address", "-1"], null, "--body-disk-bytes-per-address" },
        { ["--temp-folder", "/etc/hostname"], null, "--temp-folder" },
        { ["--proxies", "10.0.0.5,a-name"], null, "--proxies" },
        { ["--db", "/no-such-folder-of-vaultrunner/a/b/backend.db"], null, "--db" },
        { ["--db", "/tmp"], null, "--db" },
        { ["--map-key", "k", "--map-key", "l"], null, "--map-key" },
        { [], "VAULTRUNNER_BACKEND_LARGE_BODY_MINRATE=1", "VAULTRUNNER_BACKEND_LARGE_BODY_MINRATE" },
        { [], "VAULTRUNNER_BACKEND_LARGE_BODY_MIN_RATE=fast", "VAULTRUNNER_BACKEND_LARGE_BODY_MIN_RATE" },
        { [], "VAULTRUNNER_BACKEND_URLS=http://127.0.0.1:70000", "VAULTRUNNER_BACKEND_URLS" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ABadSettingIsRefusedInOneLineNamingIt(string[] args, string? variable, string named)
    {
        using var folder = new TempFolder();
        var environment = new Dictionary<string, string?>();
        if (variable is not null)
        {
            environment[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];
        }
        // a store of its own, unless the case is about the store: a refused start opens none
        var store = args.Contains("--db") ? [] : new[] { "--db", folder.File("backend.db") };
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", [.. args, .. store], environment);
        run.AssertRefusedInOneLine(Refusal, named);
        Assert.False(File.Exists(folder.File("backend.db")), "a refused start made its database");
    }

    [Fact]
    public async Task AMalformedConnectionStringIsRefusedWithoutQuotingItsPassword()
    {
        const string password = "Pw-7f3a9c-never-printed";
        foreach (var pg in new[] { $"Host=;Password={password}", $"Password={password};Nonsense Key=1", $"Host=127.0.0.1;Password={password};Port=notaport" })
        {
            var fromCommandLine = await ProgramRun.RunAsync("VaultRunner.Backend", ["--pg", pg]);
            fromCommandLine.AssertRefusedInOneLine(Refusal, "--pg");
            Assert.DoesNotContain(password, fromCommandLine.Lines[0], StringComparison.Ordinal);
            var fromEnvironment = await ProgramRun.RunAsync("VaultRunner.Backend", [], new Dictionary<string, string?> { ["VAULTRUNNER_BACKEND_PG"] = pg });
            fromEnvironment.AssertRefusedInOneLine(Refusal, "VAULTRUNNER_BACKEND_PG");
            Assert.DoesNotContain(password, fromEnvironment.Lines[0], StringComparison.Ordinal);
        }
    }

    /// <summary>A secret written with a space, which the shell splits: its rest is refused without being shown.</summary>
    [Theory]
    [InlineData("--map-key", false)]
    [InlineData("--pg", false)]
    [InlineData("--map-key", true)]
    [InlineData("--pg", true)]
    public async Task TheRestOfASecretSplitByTheShellIsRefusedWithoutShowingIt(string option, bool withEquals)
    {
        const string rest = "second-half-of-a-secret-6d2f";
        var value = option == "--pg" ? "Host=127.0.0.1;Password=first" : "first-half";
        string[] args = withEquals ? [$"{option}={value}", rest] : [option, value, rest];
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", args);
        run.AssertRefusedInOneLine(Refusal, option);
        Assert.DoesNotContain(rest, run.Lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(value, run.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A host name where an address belongs: the web server would listen on every interface for
    /// it, so it is refused in one line and nothing listens on its port.
    /// </summary>
    [Theory]
    [InlineData("nosuchhost.invalid")]
    [InlineData("localhost.")]
    public async Task AHostNameInTheListeningAddressIsRefusedAndNothingListens(string host)
    {
        using var folder = new TempFolder();
        var port = FreePort();
        var url = $"http://{host}:{port}";
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", url, "--db", folder.File("backend.db")]);
        run.AssertRefusedInOneLine(Refusal + "--urls", url);
        Assert.False(File.Exists(folder.File("backend.db")), "a refused start made its database");
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>A port nothing listens on: one the system gave and took back.</summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// "--help" and "-h", for the backend and its backup, print every option with what it does
    /// and its default, and exit 0; the help never shows the default map key. Rows: the
    /// arguments, options the help must list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "--urls", "--db", "--map-key", "--pg", "--proxies", "--upload-pace" })]
    [InlineData(new[] { "-h" }, new[] { "--urls", "--db", "--map-key" })]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0", "--help" }, new[] { "--urls", "--db", "--map-key" })]
    [InlineData(new[] { "backup", "--help" }, new[] { "--db", "--to" })]
    [InlineData(new[] { "backup", "-h" }, new[] { "--db", "--to" })]
    public async Task HelpListsEveryOptionWithItsDefaultAndExitsZero(string[] args, string[] options)
    {
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", args);
        var all = string.Join(Environment.NewLine, run.Lines);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:{Environment.NewLine}{all}");
        Assert.StartsWith("usage: ", run.Lines[0], StringComparison.Ordinal);
        foreach (var option in options)
        {
            var line = Assert.Single(run.Lines, l => l.StartsWith(option + " ", StringComparison.Ordinal));
            Assert.Matches(@"^--[a-z-]+ [A-Z/]+ +\w.+ \(default: .+\)$", line);
        }
        if (options.Contains("--urls"))
        {
            Assert.EndsWith("(default: http://127.0.0.1:5090)", run.Lines.Single(static l => l.StartsWith("--urls ", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        Assert.DoesNotContain(BackendOptions.DefaultMapKey, all, StringComparison.Ordinal);
    }

    [Fact]
    public async Task APortInUseIsOneLineNamingTheAddress()
    {
        using var folder = new TempFolder();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", url, "--db", folder.File("backend.db")]);
        run.AssertRefusedInOneLine(Refusal + "cannot start", url);
    }

    [Fact]
    public async Task ADatabaseThatCannotBeOpenedIsOneLineNamingTheFile()
    {
        using var folder = new TempFolder();
        var file = folder.File("backend.db");
        await File.WriteAllTextAsync(file, new string('x', 8192));
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", "http://127.0.0.1:0", "--db", file]);
        run.AssertRefusedInOneLine(Refusal + "cannot start", file);
    }

    /// <summary>
    /// A file SQLite cannot make (its folder may not be written, or, as here where the tests may
    /// run as root, the file is a link into a folder that does not exist): one line naming the
    /// setting, the file and the folder to mend.
    /// </summary>
    [Fact]
    public async Task AFileThatCannotBeMadeIsOneLineNamingTheOptionAndTheFolder()
    {
        using var folder = new TempFolder();
        var file = folder.File("backend.db");
        File.CreateSymbolicLink(file, folder.File(Path.Combine("no-such-folder", "backend.db")));
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", "http://127.0.0.1:0", "--db", file]);
        run.AssertRefusedInOneLine(Refusal + "cannot start: --db:", file, "its folder " + Path.GetDirectoryName(file));
    }

    [Fact]
    public async Task APostgreSqlServerThatCannotBeReachedIsOneLineNamingTheStore()
    {
        const string password = "Pw-0b44-never-printed";
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        // nothing listens there any more: the connection is refused at once
        closed.Stop();
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", "http://127.0.0.1:0"],
            new Dictionary<string, string?> { ["VAULTRUNNER_BACKEND_PG"] = $"Host=127.0.0.1;Port={port};Username=postgres;Password={password};Timeout=5" });
        run.AssertRefusedInOneLine(Refusal + "cannot start on PostgreSQL");
        Assert.DoesNotContain(password, run.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnotherMapKeyOnTheSameDatabaseIsRefusedInOneLineThatQuotesNeitherKey()
    {
        await using var db = new SqliteScratchDatabase();
        const string made = "the key the database was made under 5c1e";
        await (await BackendHost.StartAsync(db.Options with { MapKey = made, ConfigureLogging = _ => { } })).DisposeAsync();
        const string other = "another installation's key 9b7d";
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", ["--urls", "http://127.0.0.1:0", "--db", db.Options.DatabasePath], new Dictionary<string, string?> { ["VAULTRUNNER_BACKEND_MAP_KEY"] = other });
        run.AssertRefusedInOneLine(Refusal + "cannot start", "map key");
        Assert.DoesNotContain(made, run.Lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(other, run.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A backend that serves and is then told to stop (SIGTERM, as a service manager stops it):
    /// every line begins with its UTC time, it says where it listens once, and its stop in a line.
    /// </summary>
    [Fact]
    public async Task EveryLineHasItsTimeTheListeningLineComesOnceAndAStopIsSaid()
    {
        using var folder = new TempFolder();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "VaultRunner.Backend.dll"), "--urls", "http://127.0.0.1:0", "--db", folder.File("backend.db")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var backend = System.Diagnostics.Process.Start(start)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Take(object sender, System.Diagnostics.DataReceivedEventArgs e)
        {
            if (e.Data is { Length: > 0 } line)
            {
                lines.Enqueue(line);
                if (line.Contains("listening on", StringComparison.Ordinal))
                {
                    listening.TrySetResult();
                }
            }
        }
        backend.OutputDataReceived += Take;
        backend.ErrorDataReceived += Take;
        backend.BeginOutputReadLine();
        backend.BeginErrorReadLine();
        try
        {
            await Task.WhenAny(listening.Task, backend.WaitForExitAsync()).WaitAsync(ProgramRun.Patience);
            Assert.True(listening.Task.IsCompleted, "the backend exited before it listened: " + string.Join(" | ", lines));
            using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", backend.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
                await term.WaitForExitAsync();
            }
            await backend.WaitForExitAsync().WaitAsync(ProgramRun.Patience);
        }
        finally
        {
            if (!backend.HasExited)
            {
                backend.Kill();
            }
        }
        backend.WaitForExit();
        Assert.Equal(0, backend.ExitCode);
        Assert.All(lines, static l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", l));
        Assert.Single(lines, static l => l.Contains("listening on", StringComparison.Ordinal));
        Assert.Single(lines, static l => l.Contains("backend stopping", StringComparison.Ordinal));
        Assert.Single(lines, static l => l.Contains("backend stopped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--bogus", "1")]
    [InlineData("--to", "")]
    [InlineData("--db", "/no-such-folder-of-vaultrunner/backend.db")]
    public async Task ABackupWithABadSettingIsRefusedInOneLine(string name, string value)
    {
        using var folder = new TempFolder();
        var args = new List<string> { "backup", name };
        if (value.Length > 0)
        {
            args.Add(value);
        }
        var run = await ProgramRun.RunAsync("VaultRunner.Backend", args);
        run.AssertRefusedInOneLine("VaultRunner backend backup: ", name);
    }

    /// <summary>The load tool's mistakes, each refused in one line before it sends anything, the mode's options told in either form of --mode.</summary>
    [Theory]
    [InlineData(new[] { "--conections", "3" }, "--conections")]
    [InlineData(new[] { "--connections", "none" }, "--connections")]
    [InlineData(new[] { "--connections", "0" }, "--connections")]
    [InlineData(new[] { "--commands", "login,fly" }, "--commands")]
    [InlineData(new[] { "--url", "127.0.0.1:5090" }, "--url")]
    [InlineData(new[] { "--mode", "floood" }, "--mode")]
    [InlineData(new[] { "--mode", "links", "--seconds", "3" }, "--seconds")]
    [InlineData(new[] { "--mode", "flood", "--in-flight", "-1" }, "--in-flight")]
    [InlineData(new[] { "--mode", "links", "--scenarios", "1,9" }, "--scenarios")]
    [InlineData(new[] { "--mode=flood", "--in-flight", "-1" }, "--in-flight is ")]
    [InlineData(new[] { "--mode=links", "--seconds", "3" }, "unknown option \"--seconds\"")]
    [InlineData(new[] { "--mode= silent", "--bodies", "0" }, "--bodies is ")]
    [InlineData(new[] { "--mode", " silent", "--bodies", "0" }, "--bodies is ")]
    [InlineData(new[] { "--seconds" }, "--seconds")]
    [InlineData(new[] { "players" }, "\"players\"")]
    public async Task TheLoadToolRefusesABadOptionInOneLine(string[] args, string named)
    {
        var run = await ProgramRun.RunAsync("VaultRunner.LoadTest", args);
        run.AssertRefusedInOneLine("load tool: ", named);
    }

    /// <summary>The load tool's help, a mode at a time, lists the mode's options with their defaults, and exits 0 having sent nothing. Rows: the arguments, an option and its default.</summary>
    [Theory]
    [InlineData(new[] { "--help" }, "--connections N", "64")]
    [InlineData(new[] { "--mode", "flood", "-h" }, "--in-flight N", "50")]
    [InlineData(new[] { "--mode", "silent", "--help" }, "--seconds N", "60")]
    [InlineData(new[] { "--mode=flood", "--help" }, "--in-flight N", "50")]
    public async Task TheLoadToolsHelpListsTheModesOptionsWithTheirDefaults(string[] args, string option, string @default)
    {
        var run = await ProgramRun.RunAsync("VaultRunner.LoadTest", args);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:{Environment.NewLine}{string.Join(Environment.NewLine, run.Lines)}");
        Assert.EndsWith($"(default: {@default})", Assert.Single(run.Lines, l => l.StartsWith(option + " ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains(run.Lines, static l => l.StartsWith("--url ", StringComparison.Ordinal));
    }
}
