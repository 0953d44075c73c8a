using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The web player started as an operator starts it, with the mistakes an operator makes: each is
/// refused in one line that names what was wrong, with a non-zero exit and no stack, before
/// anything is served.
/// </summary>
public sealed class PlayerStartTests
{
    private const string Refusal = "VaultRunner player: ";

    public static TheoryData<string[], string?, string> BadSettings => new()
    {
        { ["--url", "http://127.0.0.1:5080"], null, "--url" },
        { ["--urls", "notaurl"], null, "--urls" },
        { ["--urls", "http://127.0.0.1:99999"], null, "--urls" },
        { ["--urls", "http://nosuchhost.invalid:23791"], null, "--urls" },
        { ["--urls", "http://127.0.0.1:0;http://vaultrunner:5080"], null, "--urls" },
        { ["--stall-seconds", "abc"], null, "--stall-seconds" },
        { ["--stall-seconds", "0"], null, "--stall-seconds" },
        { ["--stall-seconds", "3601"], null, "--stall-seconds" },
        { ["--backend", "ftp://127.0.0.1:5090"], null, "--backend" },
        { ["--backend", "127.0.0.1:5090"], null, "--backend" },
        { ["--resources", "/no-such-folder-of-vaultrunner"], null, "--resources" },
        { ["--resources="], null, "--resources" },
        { ["--resources", " "], null, "--resources" },
        { ["--map-key"], null, "--map-key" },
        { ["serve"], null, "\"serve\"" },
        { [], "VAULTRUNNER_PLAYER_STALL_SECONDS=abc", "VAULTRUNNER_PLAYER_STALL_SECONDS" },
        { [], "VAULTRUNNER_PLAYER_MAPKEY=k", "VAULTRUNNER_PLAYER_MAPKEY" },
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
        var data = folder.File("data");
        var run = await ProgramRun.RunAsync("VaultRunner.Player", [.. args, "--data", data], environment);
        run.AssertRefusedInOneLine(Refusal, named);
        Assert.False(Directory.Exists(data), "a refused start made its data folder");
    }

    [Fact]
    public async Task ADataFolderThatIsAFileIsRefusedInOneLine()
    {
        using var folder = new TempFolder();
        var file = folder.File("not-a-folder");
        await File.WriteAllTextAsync(file, "a file where the data folder should be");
        var run = await ProgramRun.RunAsync("VaultRunner.Player", ["--data", file]);
        run.AssertRefusedInOneLine(Refusal, "--data", file);
    }

    /// <summary>
    /// A data folder the player cannot write to (a read-only folder, an operator's mistaken
    /// owner): one line that names the option and the folder, before the host stand-in or the
    /// backend stand-in try and fail in words of their own.
    /// </summary>
    [Fact]
    public async Task AReadOnlyDataFolderIsRefusedInOneLineNamingTheOptionAndTheFolder()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        using var readOnly = ReadOnlyFolder.Make(data);
        var run = await ProgramRun.RunAsync("VaultRunner.Player", ["--urls", "http://127.0.0.1:0", "--data", data]);
        run.AssertRefusedInOneLine(Refusal + "cannot start", "--data", data);
        Assert.DoesNotContain("SQLite", run.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task APortInUseIsOneLineNamingTheAddress()
    {
        using var folder = new TempFolder();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var run = await ProgramRun.RunAsync("VaultRunner.Player", ["--urls", url, "--data", folder.File("data")]);
        run.AssertRefusedInOneLine(Refusal + "cannot start", url);
    }

    /// <summary>
    /// A player run from a folder that holds no content (what "dotnet build -o" leaves) refuses to
    /// start and says what to run instead, rather than serve tabs that each fail.
    /// </summary>
    [Fact]
    public async Task APlayerWithoutItsContentRefusesToStartAndSaysToPublish()
    {
        using var folder = new TempFolder();
        var empty = folder.File("resources");
        Directory.CreateDirectory(empty);
        var run = await ProgramRun.RunAsync("VaultRunner.Player", ["--urls", "http://127.0.0.1:0", "--resources", empty, "--data", folder.File("data")]);
        run.AssertRefusedInOneLine(Refusal + "cannot start", "dotnet publish", "Scenes");
    }

    /// <summary>The map key reaches every game and the backend stand-in: its database is made under that key.</summary>
    [Fact]
    public async Task TheMapKeyIsGivenToEveryGameAndToTheBackendStandIn()
    {
        const string key = "a deployment's own map key 3e8d";
        var game = new TestGameFactory();
        using var folder = new TempFolder();
        var data = folder.File("data");
        await using (var server = await PlayerServer.StartOnAsync(game, data, "--map-key", key))
        {
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Origin", server.Url);
            await Eventually.Within(socket.ConnectAsync(new Uri(server.Url.Replace("http://", "ws://") + "/play"), CancellationToken.None), "the socket to connect");
            await Eventually.Within(game.Started.Task, "the game to start");
            Assert.True(game.MapKeys.TryPeek(out var given) && given == key, "the game was not given the player's map key");
            Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains(key, StringComparison.Ordinal));
            // read while the player runs: its stop removes the data folder
            await using var store = await SqliteBackendStore.OpenAsync(Path.Combine(data, "backend.db"), CancellationToken.None);
            Assert.Null((await MapKeyStart.FindAsync(store, key, CancellationToken.None)).Adoption);
            await Assert.ThrowsAsync<MapKeyMismatchException>(() => MapKeyStart.FindAsync(store, GlobalConfig.DefaultMapKey, CancellationToken.None));
        }
    }

    /// <summary>The real game of a tab holds the player's map key, as its editor and community windows read it.</summary>
    [Fact]
    public async Task TheGameOfATabHoldsThePlayersMapKey()
    {
        const string key = "a deployment's own map key 71a0";
        using var folder = new TempFolder();
        await using var server = await PlayerServer.StartOnAsync(new VaultRunnerGame.Factory(), folder.File("data"), "--map-key", key);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", server.Url);
        await Eventually.Within(socket.ConnectAsync(new Uri(server.Url.Replace("http://", "ws://") + "/play"), CancellationToken.None), "the socket to connect");
        await Eventually.True(() => server.Sessions.All.Count == 1, "the tab's game to start");
        var held = await Eventually.Within(server.Sessions.All[0].Inspect(_ => GlobalConfig.MapKey), "the game's map key");
        Assert.True(held == key, "the tab's game does not hold the player's map key");
    }

    /// <summary>The player's variables follow the backend's rule under the player's own prefix; the command line wins.</summary>
    [Theory]
    [InlineData("VAULTRUNNER_PLAYER_MAP_KEY", new string[0], "from the environment")]
    [InlineData("vaultrunner_player_map-key", new string[0], "from the environment")]
    [InlineData("VAULTRUNNER_PLAYER_MAP_KEY", new[] { "--map-key", "from the command line" }, "from the command line")]
    [InlineData("VAULTRUNNER_BACKEND_MAP_KEY", new string[0], null)]
    public void TheMapKeyComesFromThePlayersVariableAndTheCommandLineWins(string variable, string[] args, string? expected)
    {
        var options = PlayerOptions.From(args, new System.Collections.Hashtable { [variable] = "from the environment" });
        // compared, never printed: a failure names no key
        Assert.True(options.MapKey == (expected ?? GlobalConfig.DefaultMapKey), $"{variable} and {string.Join(' ', args)} did not set the map key they should");
    }

    /// <summary>
    /// A host name where an address belongs: the web server would serve the game on every
    /// interface for it, so it is refused in one line and nothing listens on its port.
    /// </summary>
    [Fact]
    public async Task AHostNameInTheListeningAddressIsRefusedAndNothingListens()
    {
        using var folder = new TempFolder();
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = $"http://nosuchhost.invalid:{port}";
        var run = await ProgramRun.RunAsync("VaultRunner.Player", ["--urls", url, "--data", folder.File("data")]);
        run.AssertRefusedInOneLine(Refusal + "--urls", url);
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>
    /// "--help" and "-h", for the web player and the headless runs, print every option with what
    /// it does and its default, and exit 0 having served nothing; never the default map key. Rows:
    /// the arguments, options the help must list with their defaults.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "--urls URL", "--data DIR", "--map-key KEY", "--backend URL", "--stall-seconds S" })]
    [InlineData(new[] { "-h" }, new[] { "--urls URL", "--data DIR" })]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0", "-h" }, new[] { "--urls URL" })]
    [InlineData(new[] { "headless", "--help" }, new[] { "--frames N", "--data DIR", "--level N", "--swipes up,left,...", "--pause S", "--edition Pixel|Ghost|Text" })]
    [InlineData(new[] { "headless", "--level", "3", "-h" }, new[] { "--frames N", "--wait S" })]
    public async Task HelpListsEveryOptionWithItsDefaultAndExitsZero(string[] args, string[] options)
    {
        var run = await ProgramRun.RunAsync("VaultRunner.Player", args);
        var all = string.Join(Environment.NewLine, run.Lines);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:{Environment.NewLine}{all}");
        Assert.StartsWith("usage: ", run.Lines[0], StringComparison.Ordinal);
        foreach (var option in options)
        {
            var line = Assert.Single(run.Lines, l => l.StartsWith(option + " ", StringComparison.Ordinal));
            Assert.Matches(@" +\w.+ \(default: .+\)$", line[option.Length..]);
        }
        Assert.DoesNotContain(GlobalConfig.DefaultMapKey, all, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Lines, static l => l.Contains("open http", StringComparison.Ordinal) || l.StartsWith("frame ", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessLevelThatDoesNotExistSaysSoAndFails()
    {
        var output = new StringWriter();
        var status = HeadlessMode.Run(["--level", "999", "--swipes", "up"], output, new StringWriter());
        Assert.NotEqual(0, status);
        Assert.Contains("level 999: no level 999", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("never became free", output.ToString(), StringComparison.Ordinal);
    }
}
