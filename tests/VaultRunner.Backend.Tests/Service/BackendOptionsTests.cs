using Microsoft.Extensions.Configuration;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The backend's settings as its program reads them: from environment variables named
/// VAULTRUNNER_BACKEND_ and the setting, which a shell can export only with '_' for the
/// setting's '-', and from the command line, which wins.
/// </summary>
public sealed class BackendOptionsTests
{
    /// <summary>The options read the way the program reads them, from variables of a prefix no other test shares.</summary>
    internal static BackendOptions FromEnvironment(IReadOnlyList<(string Name, string Value)> variables, params string[] args)
    {
        var prefix = $"VAULTRUNNER_TEST_{Guid.NewGuid():N}_";
        foreach (var (name, value) in variables)
        {
            Environment.SetEnvironmentVariable(prefix + name, value);
        }
        try
        {
            return BackendOptions.From(new ConfigurationBuilder().AddEnvironmentVariables(prefix).AddCommandLine(args).Build());
        }
        finally
        {
            foreach (var (name, _) in variables)
            {
                Environment.SetEnvironmentVariable(prefix + name, null);
            }
        }
    }

    [Theory]
    [InlineData("MAP_KEY")]
    [InlineData("MAP-KEY")]
    [InlineData("map_key")]
    public void TheMapKeyComesFromTheVariableAShellCanExport(string name)
    {
        var options = FromEnvironment([(name, "an installation's own key")]);
        // compared, never printed: a failure names no key
        Assert.True(options.MapKey == "an installation's own key", $"VAULTRUNNER_BACKEND_{name} set no map key");
    }

    [Fact]
    public void TheLargeBodiesBoundsComeFromTheirVariablesAndTheCommandLineWins()
    {
        var options = FromEnvironment(
            [("BODY_BYTES_IN_FLIGHT", "1048576"), ("LARGE_BODIES_AT_ONCE", "3"), ("LARGE_BODIES_PER_ADDRESS", "2"), ("LARGE_BODY_MIN_RATE", "1000"), ("MAP_KEY", "from the environment")],
            "--large-bodies-at-once", "7", "--map-key", "from the command line");
        Assert.Equal(1048576, options.BodyBytesInFlight);
        Assert.Equal(7, options.LargeBodiesAtOnce);
        Assert.Equal(2, options.LargeBodiesPerAddress);
        Assert.Equal(1000, options.LargeBodyMinBytesPerSecond);
        Assert.True(options.MapKey == "from the command line", "the command line's map key did not win");
    }

    [Fact]
    public void NoVariableLeavesTheDefaults()
    {
        var options = FromEnvironment([]);
        Assert.True(options.MapKey == BackendOptions.DefaultMapKey, "no variable set a map key other than the default");
        Assert.Equal(new BackendOptions().BodyBytesInFlight, options.BodyBytesInFlight);
    }
}
