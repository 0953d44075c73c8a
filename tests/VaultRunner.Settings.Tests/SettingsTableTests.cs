using System.Collections;

namespace VaultRunner.Settings.Tests;

/// <summary>
/// A program's reading of its command line and its environment, on a small table of the kinds of
/// row the programs hold: an address to listen on, a number, a switch, and two secrets (a key
/// and a connection string whose text is checked).
/// </summary>
public sealed class SettingsTableTests
{
    private const string Prefix = "VAULTRUNNER_TEST_";
    private const string DefaultKey = "the-default-key";

    private static Setting<string> Urls { get; } = Setting.ListenAddresses("urls", "http://127.0.0.1:5090") with { Help = "where it listens" };
    private static Setting<string> MapKey { get; } = Setting.Text("map-key").Or(DefaultKey) with { IsSecret = true, Help = "the maps' password" };
    private static Setting<string?> Pg { get; } = new("pg", "a connection string with a Host", static text => text.StartsWith("Host=", StringComparison.Ordinal) ? text : null, null) { IsSecret = true };
    private static Setting<long> Count { get; } = Setting.Number("count", 1, 10, 3) with { Help = "how many at once" };
    private static Setting<bool> Quiet { get; } = Setting.Flag("quiet") with { Help = "says less" };

    private static SettingsTable Table() => new SettingsTable(Prefix).Add(Urls).Add(MapKey).Add(Pg).Add(Count).Add(Quiet);

    private static SettingValues Read(string[] args, params (string Name, string Value)[] environment)
    {
        var variables = new Hashtable();
        foreach (var (name, value) in environment)
        {
            variables[name] = value;
        }
        return Table().Read(args, variables);
    }

    /// <summary>What was given and what it reads as; a setting not given reads as its row's default.</summary>
    [Fact]
    public void EachSettingReadsAsGivenOrAsItsRowsDefault()
    {
        var given = Read(["--urls", "http://[::1]:7000", "--map-key=k2", "--count", "7", "--quiet"], ("VAULTRUNNER_TEST_PG", "Host=db"));
        Assert.Equal("http://[::1]:7000", given.Get(Urls));
        Assert.Equal("k2", given.Get(MapKey));
        Assert.Equal("Host=db", given.Get(Pg));
        Assert.Equal(7, given.Get(Count));
        Assert.True(given.Get(Quiet));

        var none = Read([]);
        Assert.Equal("http://127.0.0.1:5090", none.Get(Urls));
        Assert.Equal(DefaultKey, none.Get(MapKey));
        Assert.Null(none.Get(Pg));
        Assert.Equal(3, none.Get(Count));
        Assert.False(none.Get(Quiet));
        Assert.False(none.Has(Count));
    }

    /// <summary>The environment under the program's prefix, in any case, with '_' for '-'; the command line wins over it; an empty variable is none.</summary>
    [Fact]
    public void TheEnvironmentUnderThePrefixGivesASettingAndTheCommandLineWins()
    {
        Assert.Equal(5, Read([], ("vaultrunner_test_count", "5")).Get(Count));
        Assert.Equal("from-env", Read([], ("VAULTRUNNER_TEST_MAP_KEY", "from-env")).Get(MapKey));
        Assert.Equal(9, Read(["--count=9"], ("VAULTRUNNER_TEST_COUNT", "5")).Get(Count));
        Assert.Equal(3, Read([], ("VAULTRUNNER_TEST_COUNT", " ")).Get(Count));
    }

    /// <summary>
    /// A variable named as the option alone, without the program's prefix, is the shell's or
    /// another program's, never a setting: a URLS or a MAP_KEY exported for something else.
    /// </summary>
    [Fact]
    public void AVariableWithoutThePrefixIsNoSetting()
    {
        var values = Read([], ("URLS", "http://0.0.0.0:1"), ("MAP_KEY", "someone-elses"), ("COUNT", "8"), ("map-key", "x"), ("QUIET", "1"));
        Assert.Equal("http://127.0.0.1:5090", values.Get(Urls));
        Assert.Equal(DefaultKey, values.Get(MapKey));
        Assert.Equal(3, values.Get(Count));
        Assert.False(values.Has(MapKey));
    }

    /// <summary>Mistakes, each refused in one line that names what was wrong. Rows: the arguments, a variable (or none), what the line holds.</summary>
    public static TheoryData<string[], string?, string> Mistakes => new()
    {
        { ["--count", "2", "--count", "4"], null, "--count is given twice" },
        { ["--urls=http://127.0.0.1:1", "--urls", "http://127.0.0.1:2"], null, "--urls is given twice" },
        { ["--map-key", "a", "--map-key=b"], null, "--map-key is given twice" },
        { ["--cuont", "2"], null, "unknown option \"--cuont\"" },
        { ["--map_key", "k"], null, "unknown option \"--map_key\"" },
        { ["--count"], null, "--count needs a value" },
        { ["--count", "11"], null, "--count is a whole number from 1 to 10, not \"11\"" },
        { ["--quiet=yes"], null, "--quiet takes no value" },
        { ["stray"], null, "unexpected word \"stray\"" },
        { [], "VAULTRUNNER_TEST_CUONT=2", "unknown setting \"VAULTRUNNER_TEST_CUONT\"" },
        { [], "VAULTRUNNER_TEST_MAPKEY=k", "unknown setting \"VAULTRUNNER_TEST_MAPKEY\"" },
        { [], "VAULTRUNNER_TEST_COUNT=0", "VAULTRUNNER_TEST_COUNT is a whole number from 1 to 10, not \"0\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsRefusedInOneLineNamingIt(string[] args, string? variable, string line)
    {
        var environment = variable is null ? [] : new[] { (variable[..variable.IndexOf('=')], variable[(variable.IndexOf('=') + 1)..]) };
        var e = Assert.Throws<SettingsException>(() => Read(args, environment));
        Assert.Contains(line, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// A secret in both of its forms, with a space the shell split it at or a value its row
    /// refuses: the refusal names the option and never shows any part of the value. Rows: the
    /// arguments, the option named, the secret's parts that must not show.
    /// </summary>
    public static TheoryData<string[], string, string[]> Secrets => new()
    {
        { ["--map-key", "first-half", "second-half"], "--map-key", ["first-half", "second-half"] },
        { ["--map-key=first-half", "second-half"], "--map-key", ["first-half", "second-half"] },
        { ["--pg", "Host=db;Password=first", "half2"], "--pg", ["Password=first", "half2"] },
        { ["--pg=Host=db;Password=first", "half2"], "--pg", ["Password=first", "half2"] },
        { ["--pg=Host=db;Password=first", "--half2"], "--pg", ["Password=first", "half2"] },
        { ["--pg", "Password=first;Host=db"], "--pg", ["Password=first"] },
        { ["--pg=Password=first;Host=db"], "--pg", ["Password=first"] },
        { ["--map-key", "first", "--map-key=second"], "--map-key", ["first", "second"] },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void ASecretIsNeverQuoted(string[] args, string option, string[] hidden)
    {
        var e = Assert.Throws<SettingsException>(() => Read(args));
        Assert.Contains(option, e.Message, StringComparison.Ordinal);
        foreach (var part in hidden)
        {
            Assert.DoesNotContain(part, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ASecretInTheEnvironmentIsNeverQuoted()
    {
        var e = Assert.Throws<SettingsException>(() => Read([], ("VAULTRUNNER_TEST_PG", "Password=hidden-3f;Host=db")));
        Assert.Contains("VAULTRUNNER_TEST_PG", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden-3f", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A row is its own key: looking up one the table does not hold fails at once instead of giving a default.</summary>
    [Fact]
    public void ALookupOfARowTheTableDoesNotHoldFails()
    {
        var values = Read([]);
        var lookalike = Setting.Number("count", 1, 10, 3);
        Assert.Throws<ArgumentException>(() => values.Get(lookalike));
        Assert.Throws<ArgumentException>(() => values.Has(lookalike));
    }

    /// <summary>
    /// Where a program listens. The web server listens on every interface for a host name it
    /// cannot take as an address, so only an address, localhost and the wildcards are taken.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5090", true)]
    [InlineData("http://localhost:5090", true)]
    [InlineData("https://LOCALHOST:443", true)]
    [InlineData("http://*:5090", true)]
    [InlineData("http://+:80", true)]
    [InlineData("http://0.0.0.0:0", true)]
    [InlineData("http://[::]:5090", true)]
    [InlineData("http://[::1]:65535", true)]
    [InlineData("http://10.0.0.5:5090;http://[::1]:5091", true)]
    [InlineData("http://nosuchhost.invalid:23791", false)]
    [InlineData("http://vaultrunner:5090", false)]
    [InlineData("http://localhost.:5090", false)]
    [InlineData("http://localhost.example:5090", false)]
    [InlineData("http://127.0.0.1:5090;http://nosuchhost.invalid:1", false)]
    [InlineData("http://127.0.0.1:65536", false)]
    [InlineData("http://127.0.0.1:", false)]
    [InlineData("http://127.0.0.1:5090/game", false)]
    [InlineData("ftp://127.0.0.1:21", false)]
    [InlineData("127.0.0.1:5090", false)]
    public void AListeningHostIsAnAddressLocalhostOrAWildcard(string urls, bool taken)
    {
        if (taken)
        {
            Assert.Equal(urls, Read(["--urls", urls]).Get(Urls));
            return;
        }
        var e = Assert.Throws<SettingsException>(() => Read(["--urls", urls]));
        Assert.StartsWith("--urls is ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>The help lists every row with what it does and its default, never a secret's default, and says how the environment gives them.</summary>
    [Fact]
    public void TheHelpHasALineForEveryRowWithItsDefault()
    {
        var lines = Table().Help("test [OPTIONS]").Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("usage: test [OPTIONS]", lines[0]);
        Assert.Matches(@"^  --urls URL +where it listens \(default: http://127\.0\.0\.1:5090\)$", Assert.Single(lines, static l => l.Contains("--urls", StringComparison.Ordinal)));
        Assert.Matches(@"^  --count N +how many at once \(default: 3\)$", Assert.Single(lines, static l => l.Contains("--count", StringComparison.Ordinal)));
        Assert.Matches(@"^  --quiet +says less$", Assert.Single(lines, static l => l.Contains("--quiet", StringComparison.Ordinal)));
        Assert.Single(lines, static l => l.StartsWith("  --pg ", StringComparison.Ordinal));
        Assert.Single(lines, static l => l.StartsWith("  -h, --help", StringComparison.Ordinal));
        Assert.Contains(lines, static l => l.StartsWith("  --map-key TEXT", StringComparison.Ordinal) && l.EndsWith("(default: not shown)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.Contains(DefaultKey, StringComparison.Ordinal));
        Assert.Contains(lines, static l => l.Contains("VAULTRUNNER_TEST_URLS", StringComparison.Ordinal));
    }

    /// <summary>
    /// "--help" or "-h" asks for the help wherever an option may stand, even among mistakes, but
    /// not as the value of the option before it; when asked, the help is written whole, else nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "-h" }, true)]
    [InlineData(new[] { "--count", "99", "-h" }, true)]
    [InlineData(new[] { "--bogus", "--help" }, true)]
    [InlineData(new[] { "--quiet", "-h" }, true)]
    [InlineData(new[] { "--count=5", "-h" }, true)]
    [InlineData(new[] { "--map-key", "--help" }, true)]
    [InlineData(new[] { "--map-key", "-h", "--help" }, true)]
    [InlineData(new[] { "--map-key", "-h" }, false)]
    [InlineData(new[] { "--quiet", "--map-key", "-h" }, false)]
    [InlineData(new[] { "--map-key=--help" }, false)]
    [InlineData(new[] { "--count", "2" }, false)]
    public void HelpIsAskedWhereAnOptionMayStand(string[] args, bool asked)
    {
        Assert.Equal(asked, Table().AsksHelp(args));
        var output = new StringWriter();
        Assert.Equal(asked, Table().WriteHelpIfAsked(args, output, "test [OPTIONS]"));
        Assert.Equal(asked ? Table().Help("test [OPTIONS]") : "", output.ToString());
    }

    /// <summary>
    /// One row's value read before the rest, as the reading reads it: either form, the text
    /// trimmed, never a word that is an option; none when missing or not what the row allows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--count", "7" }, 7L)]
    [InlineData(new[] { "--count=7" }, 7L)]
    [InlineData(new[] { "--count", " 7 " }, 7L)]
    [InlineData(new[] { "--quiet", "--bogus", "--count", "2" }, 2L)]
    [InlineData(new[] { "--map-key", "--count=4" }, 4L)]
    [InlineData(new[] { "--count", "11" }, null)]
    [InlineData(new[] { "--count" }, null)]
    [InlineData(new[] { "--count", "--quiet" }, null)]
    [InlineData(new[] { "--counts", "2" }, null)]
    [InlineData(new string[0], null)]
    public void OneRowsValueIsReadAsTheReadingReadsIt(string[] args, long? value)
    {
        Assert.Equal(value is not null, SettingsTable.TryGiven(args, Count, out var given));
        Assert.Equal(value ?? Count.Default, given);
    }

    /// <summary>
    /// The help and the reading split the words alike: a help word the help takes for an option's
    /// value is what that option reads as, and one it takes for the help is no value to the reading.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--map-key", "-h" }, "-h")]
    [InlineData(new[] { "--quiet", "--map-key", "-h" }, "-h")]
    [InlineData(new[] { "--map-key=--help" }, "--help")]
    [InlineData(new[] { "--map-key", "--help" }, null)]
    [InlineData(new[] { "--quiet", "-h" }, null)]
    public void AHelpWordIsAValueToTheHelpAsToTheReading(string[] args, string? value)
    {
        Assert.Equal(value is null, Table().AsksHelp(args));
        if (value is null)
        {
            Assert.Throws<SettingsException>(() => Read(args));
        }
        else
        {
            Assert.Equal(value, Read(args).Get(MapKey));
        }
    }
}
