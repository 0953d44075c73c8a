using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The paces as the backend's program reads them, BURST/SECONDS, from its environment
/// (VAULTRUNNER_BACKEND_ and the setting, '_' for '-') or its command line, which wins.
/// </summary>
public sealed class BackendPaceOptionsTests
{
    private static BackendOptions From(IReadOnlyList<(string Name, string Value)> variables, params string[] args) =>
        BackendOptionsTests.FromEnvironment(variables, args);

    /// <summary>Each pace from its variable, or from the command line over it. Rows: the variable, its text, the option given on the command line (or none), the pace read as burst and seconds.</summary>
    [Theory]
    [InlineData("UPLOAD_PACE", "3/40", null, 3, 40)]
    [InlineData("ADDRESS_UPLOAD_PACE", "200/15", null, 200, 15)]
    [InlineData("ADDRESS_NEW_PLAYER_PACE", "500/2", null, 500, 2)]
    [InlineData("ADDRESS_NEW_PLAYER_PACE", "500/2", "--address-new-player-pace=40/6", 40, 6)]
    [InlineData("UPLOAD_PACE", "3/40", "--upload-pace=1/86400", 1, 86_400)]
    public void APaceComesFromItsVariableAndTheCommandLineWins(string variable, string text, string? option, int burst, int seconds)
    {
        var options = From([(variable, text)], option is null ? [] : [option]);
        var pace = variable switch
        {
            "UPLOAD_PACE" => options.UploadPace,
            "ADDRESS_UPLOAD_PACE" => options.AddressUploadPace,
            _ => options.AddressNewPlayerPace,
        };
        Assert.Equal(new UploadPace(burst, TimeSpan.FromSeconds(seconds)), pace);
    }

    [Fact]
    public void NoPaceSettingLeavesTheDefaultsOfTheLimitsTable()
    {
        var options = From([]);
        Assert.Equal(new UploadPace(5, TimeSpan.FromSeconds(20)), options.UploadPace);
        Assert.Equal(new UploadPace(64, TimeSpan.FromSeconds(30)), options.AddressUploadPace);
        Assert.Equal(new UploadPace(128, TimeSpan.FromSeconds(10)), options.AddressNewPlayerPace);
    }

    /// <summary>A pace that is no burst and whole interval of at least one each (and a day at most) is refused naming its setting.</summary>
    [Theory]
    [InlineData("20")]
    [InlineData("0/20")]
    [InlineData("5/0")]
    [InlineData("5/x")]
    [InlineData("5/20/1")]
    [InlineData("-5/20")]
    [InlineData("5/1.5")]
    [InlineData("5/86401")]
    [InlineData("5 / 20")]
    public void APaceThatIsNoBurstAndIntervalIsRefusedNamingItsSetting(string text)
    {
        var e = Assert.Throws<VaultRunner.Settings.SettingsException>(() => From([], $"--address-upload-pace={text}"));
        Assert.Contains("address-upload-pace", e.Message, StringComparison.Ordinal);
    }
}
