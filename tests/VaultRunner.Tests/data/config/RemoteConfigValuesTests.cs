/*
 * Feeds single configuration elements to CloudConfigDocument.Process with application version
 * 1.0.2, needing neither a world nor a web transport. The Process helper here wraps the element in
 * a document and collects warnings and errors in lists of their own. Each test then checks the
 * record together with those messages, because a rejected value must keep its default and also be
 * reported at the right level.
 */
namespace VaultRunner.Tests.Data;

/// <summary>The remote configuration's document read directly: the older-app line and numbers that cannot pace anything.</summary>
public class RemoteConfigValuesTests
{
    /// <summary>
    /// Ad-unit tables and the last out value are discarded, so these tests see only the outcome,
    /// the record and the messages. The record may be null by its type, hence the null-forgiving
    /// reads in the callers.
    /// </summary>
    private static (CloudConfigDocument.Outcome Outcome, CloudConfigData? Config, List<string> Warnings, List<string> Errors) Process(string element)
    {
        var warnings = new List<string>();
        var errors = new List<string>();
        var outcome = CloudConfigDocument.Process("{\"configData\": [" + element + "]}", "1.0.2", _ => { }, errors.Add, warnings.Add, out var config, out _);
        return (outcome, config, warnings, errors);
    }

    /// <summary>
    /// An older file still yields a record, filled with defaults, and counts as a warning and not
    /// an error.
    /// </summary>
    [Fact]
    public void AFileForAnOlderAppIsLoggedAndKeepsTheDefaults()
    {
        var (outcome, config, warnings, errors) = Process("""{"Version": "1.0.1", "LuckyBoxSwitch": "0"}""");

        Assert.Equal(CloudConfigDocument.Outcome.OlderVersion, outcome);
        Assert.True(config!.luckBoxSwitch);
        Assert.Equal("远程配置版本 1.0.1 低于应用版本 1.0.2，使用预设配置，执行下一步", Assert.Single(warnings));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Covers values that are not finite and values below zero. 1e40 looks ordinary but is beyond
    /// the float range of about 3.4e38, so it is refused like Infinity.
    /// </summary>
    [Theory]
    [InlineData("LuckBoxShowDelayTime", "NaN")]
    [InlineData("LuckBoxShowDelayTime", "Infinity")]
    [InlineData("LuckBoxVideoDelayTime", "-Infinity")]
    [InlineData("LuckBoxVideoDelayTime", "1e40")]
    [InlineData("LuckBoxShowDelayTime", "-0.5")]
    [InlineData("InterShowDuration", "-240")]
    [InlineData("RecordAward", "-500")]
    [InlineData("GrideUpdateTime", "-1")]
    [InlineData("BannerUpdateTime", "-30")]
    public void ANumberThatCannotBeADurationOrCountKeepsItsDefaultWithAWarning(string key, string text)
    {
        var defaults = new CloudConfigData();

        // The tested key stands before the two switches, so their changed values show that reading
        // went on past it. With $$ only doubled braces are filled in; single ones stay literal
        // JSON.
        var (outcome, config, warnings, errors) = Process($$"""{"Version": "1.0.2", "{{key}}": "{{text}}", "InterAdSwitch": "1", "LevelAllOpen": "0"}""");

        Assert.Equal(CloudConfigDocument.Outcome.Read, outcome);
        // Comparing all six numbers also catches a bad value that lands in a neighbouring field.
        Assert.Equal(
            (defaults.luckBoxShowDelayTime, defaults.luckBoxVideoDelayTime, defaults.interShowDuration, defaults.recordAward, defaults.grideUpdateTime, defaults.bannerUpdateTime),
            (config!.luckBoxShowDelayTime, config.luckBoxVideoDelayTime, config.interShowDuration, config.recordAward, config.grideUpdateTime, config.bannerUpdateTime));
        // the rest of the element is still read
        Assert.True(config.interAdSwitch);
        Assert.False(config.levelAllOpen);
        Assert.Contains(key, Assert.Single(warnings));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Zero is the lowest number accepted: InterShowDuration becomes 0 and does not fall back to
    /// its default.
    /// </summary>
    [Fact]
    public void ZeroAndOrdinaryNumbersAreTaken()
    {
        var (_, config, warnings, _) = Process("""{"Version": "1.0.2", "LuckBoxShowDelayTime": "0", "LuckBoxVideoDelayTime": "2.5", "InterShowDuration": "0", "RecordAward": "800"}""");

        Assert.Equal((0f, 2.5f, 0, 800), (config!.luckBoxShowDelayTime, config.luckBoxVideoDelayTime, config.interShowDuration, config.recordAward));
        Assert.Empty(warnings);
    }
}
